// The engine's world is one per process (World.Current is a process-wide static, and so are the engine's clock, log
// sinks, input and preferences), so every test class that hosts a world or touches the client's or the engine's
// state runs in the assembly's one default collection, one after another. A class that touches none of it names a
// collection of its own ([Collection(nameof(TheClass))]) and runs in parallel beside them.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly, DisableTestParallelization = false)]
