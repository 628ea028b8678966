using System.Numerics;
using Skirmish.Engine.Diagnostics;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.UI;

namespace Skirmish.Game.Core;

/// <summary>Small string, angle, random and debug helpers shared across the game.</summary>
public static class MyUtils
{
    /// <summary>Letters and digits that cannot be confused when read: no lower-case l, no upper-case I.</summary>
    public const string RandomAlphabet = "abcdefghijkmnopqrstuvwxyzABCDEFGHJKLMNOPQRSTUVWXYZ0123456789";

    /// <summary>Brings an angle once into range (one wrap of 360 at most) and clamps it to [min, max].</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Mathf.Clamp(angle, min, max);
    }

    /// <summary>A random float, uniform in [-threshold, threshold].</summary>
    public static float RandomValue(float threshold) => Rng.Range(-threshold, threshold);

    /// <summary>Three independent <see cref="RandomValue"/> draws, in the order x, y, z.</summary>
    public static Vector3 RandomVector(float threshold)
    {
        float x = RandomValue(threshold);
        float y = RandomValue(threshold);
        float z = RandomValue(threshold);
        return new Vector3(x, y, z);
    }

    public static string CreateRandomString(int _length)
    {
        if (_length <= 0) return "";
        return string.Create(_length, 0, static (span, _) =>
        {
            for (int i = 0; i < span.Length; i++) span[i] = RandomAlphabet[Rng.Range(0, RandomAlphabet.Length)];
        });
    }

    /// <summary>True for null, empty, or only space characters (code 32); a tab or any other character makes it false.</summary>
    public static bool IsStringEmpty(string? str)
    {
        if (string.IsNullOrEmpty(str)) return true;
        foreach (char c in str)
            if (c != ' ') return false;
        return true;
    }

    public static Texture2D CreateTexture1x1(Color color)
    {
        var texture = new Texture2D(1, 1);
        texture.SetPixel(0, 0, color);
        texture.Apply();
        return texture;
    }

    /// <summary>Writes tag and message as coloured log lines, one for each piece between "$" marks.</summary>
    public static void CLog(string tag, string msg, string color)
    {
        foreach (var piece in (tag + msg).Split('$'))
            Debug.Log("<color=" + color + ">" + piece + "</color>");
    }

    /// <summary>
    /// An outlined label in the immediate-mode GUI: four copies in <paramref name="outColor"/> moved by half of
    /// <paramref name="size"/> left, right, up and down, then the label in <paramref name="inColor"/>. The GUI
    /// colour is restored; the style keeps <paramref name="inColor"/> as its normal text colour.
    /// </summary>
    public static void DrawOutlineText(Rect rect, string text, GUIStyle style, Color outColor, Color inColor, float size)
    {
        var saved = GUI.color;
        style.normal.textColor = outColor;
        GUI.color = outColor;
        float half = size / 2f;
        GUI.Label(rect.Offset(-half, 0f), text, style);
        GUI.Label(rect.Offset(half, 0f), text, style);
        GUI.Label(rect.Offset(0f, -half), text, style);
        GUI.Label(rect.Offset(0f, half), text, style);
        style.normal.textColor = inColor;
        GUI.color = saved;
        GUI.Label(rect, text, style);
    }
}
