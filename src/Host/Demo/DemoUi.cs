using Orv.Engine;

namespace Orv.Host.Demo;

/// <summary>The demo's canvas, built from a scene document whose fields reference its own objects: a button wired to
/// a click counter, and a joystick whose background and knob are set by reference.</summary>
internal static class DemoUi
{
    // Anchored to the bottom centre of the game's viewport, above the overlay.
    internal const string Document = """
        {"name":"Demo UI","objects":[
          {"name":"Demo Canvas","components":[{"type":"Orv.Engine.Canvas","fields":{"sortingOrder":0}}],"children":[
            {"name":"Demo Panel","id":"panel",
             "rect":{"anchorMin":[0.5,0],"anchorMax":[0.5,0],"pivot":[0.5,0],"anchoredPosition":[0,70],"sizeDelta":[320,130]},
             "components":[{"type":"Orv.Engine.Image","fields":{"color":[0,0,0,0.55]}},
                           {"type":"Orv.Host.Demo.DemoUiStatus","fields":{"label":{"ref":"status"},"stick":{"ref":"stick"}}}],
             "children":[
              {"name":"Press Button","id":"button",
               "rect":{"anchorMin":[0,0.5],"anchorMax":[0,0.5],"pivot":[0,0.5],"anchoredPosition":[14,24],"sizeDelta":[140,44]},
               "components":[{"type":"Orv.Engine.Image","fields":{"color":[0.9,0.45,0.2,1]}},
                             {"type":"Orv.Engine.Button","fields":{"pressedColor":[0.55,0.55,0.55,1],
                               "onClick":[{"ref":"panel","component":"Orv.Host.Demo.DemoUiStatus","method":"OnButtonClicked"}]}}],
               "children":[
                {"name":"Button Label","rect":{"anchorMin":[0,0],"anchorMax":[1,1],"sizeDelta":[0,0]},
                 "components":[{"type":"Orv.Engine.Text","fields":{"text":"Press me 按下","fontSize":18,"color":[1,1,1,1],"alignment":4,"raycastTarget":false}}]}]},
              {"name":"Status","id":"status",
               "rect":{"anchorMin":[0,0.5],"anchorMax":[0,0.5],"pivot":[0,0.5],"anchoredPosition":[14,-30],"sizeDelta":[170,44]},
               "components":[{"type":"Orv.Engine.Text","fields":{"text":"","fontSize":16,"color":[0.9,0.9,0.9,1],"raycastTarget":false}}]},
              {"name":"Stick","id":"stick",
               "rect":{"anchorMin":[1,0.5],"anchorMax":[1,0.5],"pivot":[1,0.5],"anchoredPosition":[-14,0],"sizeDelta":[104,104]},
               "components":[{"type":"Orv.Engine.Image","fields":{"color":[0.75,0.8,0.9,0.6]}},
                             {"type":"MobileInputController","fields":{"Background":{"ref":"stick"},"Knob":{"ref":"knob"},"offset":1}}],
               "children":[
                {"name":"Knob","id":"knob","rect":{"sizeDelta":[40,40]},
                 "components":[{"type":"Orv.Engine.Image","fields":{"color":[1,1,1,0.95]}}]}]}]}]}]}
        """;

    /// <summary>Adds the canvas to the scene being built.</summary>
    public static void Build() => SceneData.Parse(Document).Instantiate();
}
