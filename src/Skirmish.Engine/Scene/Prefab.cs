namespace Skirmish.Engine.Scene;

/// <summary>
/// A template: a named builder of an object hierarchy. Copies are made with
/// <see cref="EngineObject.Instantiate(Prefab, System.Numerics.Vector3, System.Numerics.Quaternion, Transform?)"/>
/// or by name through the context's <see cref="TemplateRegistry"/>; each copy's root is named
/// "&lt;name&gt;(Clone)".
/// </summary>
public sealed class Prefab(string name, Func<GameObject> build)
{
    public string Name { get; } = name;

    /// <summary>Builds a fresh hierarchy; called with creation hooks held back until it returns.</summary>
    internal Func<GameObject> Build { get; } = build;

    public override string ToString() => Name;
}
