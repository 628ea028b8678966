using Skirmish.Engine.Diagnostics;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.Engine.Storage;
using Skirmish.Game.Combat;
using Skirmish.Game.Core;

namespace Skirmish.Game.Player;

/// <summary>
/// A weapon model's camouflage: on the owner's avatar the stored choice for this model, applied
/// once; on other copies the name streamed by the owner. A name with no material in
/// <see cref="CamoRegistry"/>, and "default", leave the model its own materials.
/// </summary>
public sealed class ApplyCamoInGame : Component
{
    public const string InstanceSuffix = " (Instance)";

    public GameObject? allCamosList;
    public Material[] allCamos = [];
    public string curCamo = "";
    public bool doOnce;
    public Material? DefaultMat;

    private readonly List<(MeshRenderer Renderer, Material? Own)> own = new();
    private string applied = "";

    /// <summary>The stored setting of this model: "CurCamo" and the model's object name.</summary>
    public string SettingKey => Names.Settings.CurCamoPrefix + gameObject.name;

    protected override void Start()
    {
        var weapon = GetComponent<Weapon>();
        if (weapon?.netView is not { isMine: true } || doOnce) return;
        string stored = PlayerPrefs.GetString(SettingKey, Names.Settings.DefaultCamo);
        if (stored == Names.Settings.DefaultCamo || stored.Length == 0) return;
        doOnce = true;
        GetDefaultMat();
        Debug.Log(stored);
        if (CamoRegistry.Find(stored) is not { } camo)
        {
            Debug.LogWarning($"Camouflage '{stored}' stored for {gameObject.name} is not a known material; the weapon keeps its own.");
            return;
        }
        Paint(camo);
        curCamo = stored;
        applied = stored;
    }

    /// <summary>Records the model's own materials (and, as <see cref="DefaultMat"/>, the last one) before any camouflage.</summary>
    public void GetDefaultMat()
    {
        if (own.Count > 0) return;
        Walk(transform, r =>
        {
            own.Add((r, r.sharedMaterial));
            DefaultMat = r.sharedMaterial;
        });
    }

    /// <summary>A name from the owner's stream; applied when it differs from what this copy shows.</summary>
    public void Receive(string? name)
    {
        name ??= "";
        if (name == curCamo && name == applied) return;
        curCamo = name;
        SendCamoOverNetwork();
    }

    /// <summary>Applies the camouflage named by <see cref="curCamo"/>; an unknown name or "default" restores the model's own.</summary>
    public void SendCamoOverNetwork()
    {
        if (string.IsNullOrEmpty(curCamo)) return;
        string name = curCamo.Replace(InstanceSuffix, "", StringComparison.Ordinal);
        GetDefaultMat();
        applied = curCamo;
        if (CamoRegistry.Find(name) is { } camo) Paint(camo);
        else Restore();
    }

    private void Paint(Material camo) => Walk(transform, r => r.sharedMaterial = camo);

    private void Restore()
    {
        foreach (var (r, m) in own)
            if (r.IsAlive()) r.sharedMaterial = m;
    }

    private static void Walk(Transform t, Action<MeshRenderer> action)
    {
        if (t.gameObject.GetComponent<MeshRenderer>() is { } r) action(r);
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            if (child.gameObject.activeSelf) Walk(child, action);
        }
    }
}
