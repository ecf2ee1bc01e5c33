/*
 * Sizes a canvas in design units so that the design area fits the real screen. DoAdaption first
 * extends one side to match the screen's aspect and sets the camera and the optional screen
 * rectangle to that full size. DoUpdateScreenSize then trims the size to the allowed aspect and
 * shifts the canvas, and DoAdaption finally applies the Stretch scale and writes the canvas size.
 */
using Engine;
using Engine.Assets;
using Engine.Rendering;

/// <summary>
/// Screen-adaption settings of a canvas: fits the canvas and its camera to the real screen, keeping the design
/// aspect within a tolerance and leaving the rest of the screen to borders that may sit off-centre.
/// </summary>
[TemplateComponent]
public sealed class UIAdaption : Component
{
    public enum AdaptionType
    {
        Auto = 0,
        Stretch = 1,
    }

    /// <summary>A special case for one screen aspect.</summary>
    public sealed class AdaptionParam
    {
        public string name = "";
        public int sourceX = 750;
        public int sourceY = 1334;
        public int targetX = 750;
        public int targetY = 1334;
        /// <summary>
        /// Share of the leftover space placed at the top or left; 0.5 centres the canvas.
        /// </summary>
        public float blackTopLeftRatio = 0.5f;
    }

    public static bool isIosCommit = true;

    public AdaptionType m_Adaption = AdaptionType.Auto;
    /// <summary>
    /// Allowed distance from the design aspect, as a plain difference of width / height, not a
    /// percentage.
    /// </summary>
    public float m_DefaultMaxFloating = 0.1f;
    public float m_DefaultTopRatio = 0.5f;
    public float m_DefaultLeftRatio = 0.5f;
    public AdaptionParam[] m_ExAdaption = [];

    public void DoAdaption(int standardWidth, int standardHeight, RectTransform rectTran, Camera? camera,
                           out float width, out float height, RectTransform? screenTexRect)
    {
        float sw = standardWidth, sh = standardHeight;
        float s = (float)Screen.Width / Screen.Height;
        float d = sw / sh;
        float b = d / s;
        bool narrower = s < d;
        // Half the full height, taken before trimming so that the camera covers the borders too. A
        // 750x1334 design on a 1000x2500 screen gives height 750 / 0.4 = 1875 and size 937.5.
        float orthographicSize = narrower ? sh * 0.5f * b : sh * 0.5f;
        width = narrower ? sw : sw / b;
        height = narrower ? sh * b : sh;
        if (camera != null)
            camera.OrthographicSize = orthographicSize;
        if (screenTexRect != null)
            screenTexRect.SizeDelta = new Vector2(width, height);
        DoUpdateScreenSize(standardWidth, standardHeight, rectTran, ref width, ref height, screenTexRect);
        if (m_Adaption == AdaptionType.Stretch)
        {
            if (narrower)
            {
                // The canvas keeps its design height and is scaled instead; the screen rectangle
                // gets the inverse scale and position, so the two factors cancel out.
                rectTran.LocalScale = new Vector3(1f, height / sh, 1f);
                if (screenTexRect != null)
                {
                    screenTexRect.LocalScale = new Vector3(1f, sh / height, 1f);
                    screenTexRect.AnchoredPosition = new Vector2(screenTexRect.AnchoredPosition.X, screenTexRect.AnchoredPosition.Y * (sh / height));
                }
                height = sh;
            }
            else
            {
                rectTran.LocalScale = new Vector3(width / sw, 1f, 1f);
                if (screenTexRect != null)
                {
                    screenTexRect.LocalScale = new Vector3(sw / width, 1f, 1f);
                    screenTexRect.AnchoredPosition = new Vector2(screenTexRect.AnchoredPosition.X * (sw / width), screenTexRect.AnchoredPosition.Y);
                }
            }
        }
        // In both modes the caller gets the design width back; a wider computed width shows only
        // in the offset and the Stretch scale.
        width = sw;
        rectTran.SizeDelta = new Vector2(sw, height);
    }

    public void DoUpdateScreenSize(int standardWidth, int standardHeight, RectTransform rectTran, ref float width, ref float height,
                                   RectTransform? screenTexRect)
    {
        float c = width, e = height;
        float g = c / e;
        var offset = Vector2.Zero;
        // The first entry whose source aspect lies within 0.001 of the incoming aspect wins, and
        // it bypasses the tolerance.
        AdaptionParam? special = m_ExAdaption.FirstOrDefault(p => MathF.Abs((float)p.sourceX / p.sourceY - g) < 0.001f);
        if (special != null)
        {
            float t = (float)special.targetX / special.targetY;
            float l = g / t;
            if (g > t)
            {
                width = c / l;
                offset.X = MathF.Abs(c - c / l) * (0.5f - (1f - special.blackTopLeftRatio));
            }
            else
            {
                height = e * l;
                offset.Y = MathF.Abs(e - e * l) * (0.5f - special.blackTopLeftRatio);
            }
        }
        else
        {
            float d = (float)standardWidth / standardHeight;
            // Within tolerance the size and both positions are left untouched.
            if (MathF.Abs(d - g) < m_DefaultMaxFloating)
                return;
            // Trims to the nearest allowed aspect, not to the design's. For 750x1875 the limit is
            // 0.5622 - 0.1 = 0.4622, so height becomes about 1623; a top ratio of 0.2 then shifts
            // Y by 252 * 0.3, about 76.
            float limit = g < d ? d - m_DefaultMaxFloating : d + m_DefaultMaxFloating;
            float a = g / limit;
            if (g > limit)
            {
                width = c / a;
                offset.X = MathF.Abs(c - c / a) * (0.5f - (1f - m_DefaultLeftRatio));
            }
            else
            {
                height = e * a;
                offset.Y = MathF.Abs(e - e * a) * (0.5f - m_DefaultTopRatio);
            }
        }
        rectTran.AnchoredPosition = offset;
        // The opposite offset cancels the canvas shift, keeping the full-size rectangle on the
        // screen's centre.
        if (screenTexRect != null)
            screenTexRect.AnchoredPosition = -offset;
    }
}
