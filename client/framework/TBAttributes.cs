namespace Client.Framework;

// Creation attributes of components. They are read with inheritance: an attribute on a base class applies to its
// subclasses, and a class's own attribute of one kind hides the attribute of that kind on its bases
// (see TBComponent.GetClassAttributes).

/// <summary>Path of the object template in the built-in resources.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class TBTemplateAttribute : Attribute
{
    public readonly string TemplateName;
    public TBTemplateAttribute(string TemplateName) => this.TemplateName = TemplateName;
}

/// <summary>Asset bundle and the name of the object template inside it.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class TBBundleAttribute : Attribute
{
    public readonly string BundleName;
    public readonly string TemplateName;

    public TBBundleAttribute(string BundleName, string TemplateName)
    {
        this.BundleName = BundleName;
        this.TemplateName = TemplateName;
    }
}

/// <summary>Creating the class loads this scene instead (additively, or in place of the current one).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class TBSceneAttribute : Attribute
{
    public readonly string SceneName;
    public readonly bool Additive;

    public TBSceneAttribute(string SceneName, bool Additive = false)
    {
        this.SceneName = SceneName;
        this.Additive = Additive;
    }
}

/// <summary>True: new instances are parented under the scene object tagged "RuntimeUI3D".</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class TB3DAttribute : Attribute
{
    public readonly bool is3D;
    public TB3DAttribute(bool is3D = true) => this.is3D = is3D;
}

/// <summary>True: new instances are parented under the scene object tagged "RuntimeUI".</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class TB2DAttribute : Attribute
{
    public readonly bool is2D;
    public TB2DAttribute(bool is2D = true) => this.is2D = is2D;
}

/// <summary>New instances are parented under the first registered instance of that class.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class TBParentAttribute : Attribute
{
    public readonly Type? parentType;
    public TBParentAttribute(Type? parentType) => this.parentType = parentType;
}

/// <summary>True: registered instances hold the modal state.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class TBModalComponentAttribute : Attribute
{
    public readonly bool modal;
    public TBModalComponentAttribute(bool modal = true) => this.modal = modal;
}

/// <summary>True: instances are also registered under the keys of their base classes.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class TBRegisterBaseAttribute : Attribute
{
    public readonly bool registerbase;
    public TBRegisterBaseAttribute(bool registerbase = true) => this.registerbase = registerbase;
}

/// <summary>Marker on feature dialogs; the registry does not read it.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class TBSurviveDuelAttribute : Attribute
{
    public readonly bool survive;
    public TBSurviveDuelAttribute(bool survive = true) => this.survive = survive;
}

/// <summary>Marker naming an event handler class; the registry does not read it.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class TBEventHandlerAttribute : Attribute
{
    public readonly Type? handlerType;
    public TBEventHandlerAttribute(Type? handlerType) => this.handlerType = handlerType;
}

/// <summary>
/// Marks a developer tool (cheats, test preloaders, test shapes): code may add it, but scene or bundle data can
/// never create it, so a downloaded scene can't wipe preferences or switch cheats on.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class TBDeveloperToolAttribute : Attribute
{
}
