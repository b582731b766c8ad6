using QuillMoor.Engine.UI;
using QuillMoor.Lua;

namespace QuillMoor.Client.UI;

public sealed partial class UIFadeColor
{
    /// <summary>A colour stop of the gradient; scripts make one with <c>UIFadeColorStop.New(dist)</c>.</summary>
    [LuaExport("UIFadeColorStop")]
    public sealed class FadeInfo
    {
        public FadeInfo(float normalized_dist) => this.normalized_dist = normalized_dist;

        public Color32 color = Color32.White;

        /// <summary>Position along the gradient, 0 at the start and 1 at the end.</summary>
        [LuaExport]
        public float normalized_dist;

        [LuaExport]
        public static FadeInfo New(float normalized_dist) => new(normalized_dist);

        /// <summary>Sets the colour from 0..255 channels.</summary>
        [LuaExport]
        public void SetColor(int r, int g, int b, int a) => color = new Color32((byte)Math.Clamp(r, 0, 255), (byte)Math.Clamp(g, 0, 255), (byte)Math.Clamp(b, 0, 255), (byte)Math.Clamp(a, 0, 255));
    }

    /// <summary>One cut line crossing the current triangle: the stop's distance and the distinct crossing points.</summary>
    public sealed class CutLineData(float normalized_dist)
    {
        public readonly float normalized_dist = normalized_dist;
        public readonly List<System.Numerics.Vector2> pos_array = new(3);
    }
}
