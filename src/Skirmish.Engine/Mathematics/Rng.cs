using System.Numerics;
using Skirmish.Engine.Core;

namespace Skirmish.Engine.Mathematics;

/// <summary>The current context's random source, in the static shape game code calls it.</summary>
public static class Rng
{
    private static RandomSource Source => EngineContext.Current.Random;

    /// <summary>Uniform in [0, 1].</summary>
    public static float value => Source.Value();

    public static float Range(float min, float max) => Source.Range(min, max);

    /// <summary>Uniform integer in [min, max), the maximum left out.</summary>
    public static int Range(int min, int max) => Source.Range(min, max);

    public static Vector3 insideUnitSphere => Source.InsideUnitSphere();
    public static Vector2 insideUnitCircle => Source.InsideUnitCircle();
    public static Vector3 onUnitSphere => Source.OnUnitSphere();
}
