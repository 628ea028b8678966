using Skirmish.Engine.Diagnostics;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.Engine.Storage;
using Skirmish.Game.Core;

namespace Skirmish.Game.Combat;

/// <summary>
/// A weapon model's camouflage: on the owner's avatar the stored choice for this model, applied
/// once; on other copies the name streamed by the owner. A name with no material in
/// <see cref="CamoRegistry"/> leaves the renderers without one (the renderer's fallback shows);
/// "default" means no camouflage and gives the model back its own materials.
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
        var camo = CamoRegistry.Find(stored);
        if (camo is null) Debug.LogWarning($"Camouflage '{stored}' stored for {gameObject.name} is not a known material; the weapon is left without one.");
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

    /// <summary>
    /// Applies the camouflage named by <see cref="curCamo"/> (its " (Instance)" removed); an unknown
    /// name leaves no material. The stream calls it at every sample, so a name already shown is not walked again.
    /// </summary>
    public void SendCamoOverNetwork()
    {
        if (string.IsNullOrEmpty(curCamo) || curCamo == applied) return;
        string name = curCamo.Replace(InstanceSuffix, "", StringComparison.Ordinal);
        GetDefaultMat();
        applied = curCamo;
        if (name == Names.Settings.DefaultCamo) Restore();
        else Paint(CamoRegistry.Find(name));
    }

    private void Paint(Material? camo) => Walk(transform, r => r.sharedMaterial = camo);

    private void Restore()
    {
        foreach (var (r, m) in own)
            if (r.IsAlive()) r.sharedMaterial = m;
    }

    // A skinned renderer is a mesh renderer too, so one lookup serves both kinds.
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
