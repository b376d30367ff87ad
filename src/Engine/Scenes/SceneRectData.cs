/*
 * Carries a UI object's rectangle between the scene document, a live RectTransform and JSON. Read
 * and Capture fill it, Write and ApplyTo hand it on, and the property defaults stand in for keys
 * the document leaves out.
 */
using System.Text.Json.Nodes;

namespace Orv.Engine;

/// <summary>The rectangle transform of a <see cref="SceneObjectData"/> (the document's "rect" key).</summary>
public sealed class SceneRectData
{
    /// <summary>Lower-left anchor.</summary>
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    /// <summary>Upper-right anchor.</summary>
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>Pivot.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Anchored position.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size delta.</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>
    /// Each current property value is passed as its own fallback, so the defaults are stated once,
    /// in the initialisers. An empty object gives a centred 100 by 100 rectangle.
    /// </summary>
    internal static SceneRectData Read(JsonObject obj, string objectName)
    {
        var data = new SceneRectData();
        data.AnchorMin = Read(obj, "anchorMin", data.AnchorMin, objectName);
        data.AnchorMax = Read(obj, "anchorMax", data.AnchorMax, objectName);
        data.Pivot = Read(obj, "pivot", data.Pivot, objectName);
        data.AnchoredPosition = Read(obj, "anchoredPosition", data.AnchoredPosition, objectName);
        data.SizeDelta = Read(obj, "sizeDelta", data.SizeDelta, objectName);
        return data;
    }

    internal static SceneRectData Capture(RectTransform rt) => new()
    {
        AnchorMin = rt.anchorMin,
        AnchorMax = rt.anchorMax,
        Pivot = rt.pivot,
        AnchoredPosition = rt.anchoredPosition,
        SizeDelta = rt.sizeDelta,
    };

    internal JsonObject Write() => new()
    {
        ["anchorMin"] = SceneValues.Write(AnchorMin),
        ["anchorMax"] = SceneValues.Write(AnchorMax),
        ["pivot"] = SceneValues.Write(Pivot),
        ["anchoredPosition"] = SceneValues.Write(AnchoredPosition),
        ["sizeDelta"] = SceneValues.Write(SizeDelta),
    };

    internal void ApplyTo(GameObject go)
    {
        // The rectangle transform is obtained from the object first, because all five values are
        // set on it and not on a plain transform.
        var rt = go.UseRectTransform();
        rt.anchorMin = AnchorMin;
        rt.anchorMax = AnchorMax;
        rt.pivot = Pivot;
        rt.sizeDelta = SizeDelta;
        rt.anchoredPosition = AnchoredPosition;
    }

    /// <summary>
    /// Stricter than the position vectors of an object: a missing or null key gives the fallback,
    /// but a present value must be exactly two numbers. [0, 1] gives (0, 1), while [0, 1, 2] throws
    /// and names the object and key.
    /// </summary>
    private static Vector2 Read(JsonObject obj, string key, Vector2 fallback, string objectName)
    {
        var node = obj[key];
        if (node == null)
        {
            return fallback;
        }

        return SceneValues.ReadNumbers(node, 2) is { } n
            ? new Vector2(n[0], n[1])
            : throw new FormatException($"object '{objectName}': rect {key} must be [x, y]");
    }
}
