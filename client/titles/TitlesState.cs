namespace Client.Framework
{
    public sealed partial class ClientState
    {
        /// <summary>The titles' run state: each title's own state object, by its type.</summary>
        internal Client.Titles.TitlesState Titles => LazyInitializer.EnsureInitialized(ref titlesPart);

        private Client.Titles.TitlesState? titlesPart;
    }
}

namespace Client.Titles
{
    /// <summary>
    /// The titles' part of the world's state. A title keeps what changes in a run in a state class of its own (in its
    /// folder), read through <see cref="Of{T}"/>: made with its start values the first time the title reads it in a
    /// world, so a title adds its state without touching this class or any list.
    /// </summary>
    internal sealed class TitlesState
    {
        private readonly Dictionary<Type, object> byType = new();

        /// <summary>This world's state object of type <typeparamref name="T"/>, made the first time it is read.</summary>
        public T Of<T>() where T : class, new()
        {
            lock (byType)
            {
                if (!byType.TryGetValue(typeof(T), out object? state))
                {
                    state = new T();
                    byType.Add(typeof(T), state);
                }
                return (T)state;
            }
        }
    }
}
