/*
 * Holds the label text colour that GUIStyle's copy constructor carries into a new instance.
 */
using Skirmish.Engine.Mathematics;

namespace Skirmish.Engine.UI;

public sealed class GUIStyleState
{
    public Color textColor = Color.white;
}
