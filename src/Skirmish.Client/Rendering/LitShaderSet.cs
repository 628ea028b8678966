namespace Skirmish.Client.Rendering;

/// <summary>
/// The lit programs a frame draws with: highlights or not, rigid parts or palette, and the light slots
/// of <see cref="Shaders.LightSlots"/>. Each is compiled the first time a draw needs it.
/// </summary>
internal sealed class LitShaderSet : IDisposable
{
    private readonly LitShader?[] programs = new LitShader?[2 * 2 * Shaders.LightSlots.Length];

    /// <summary>The program for a draw of <paramref name="lights"/> lights.</summary>
    public LitShader For(bool specular, bool palette, int lights)
    {
        int slots = Shaders.SlotsFor(lights);
        int index = ((specular ? 1 : 0) * 2 + (palette ? 1 : 0)) * Shaders.LightSlots.Length + Array.IndexOf(Shaders.LightSlots, slots);
        return programs[index] ??= new LitShader(specular, palette, slots);
    }

    public void Dispose()
    {
        foreach (var p in programs) p?.Dispose();
        Array.Clear(programs);
    }
}
