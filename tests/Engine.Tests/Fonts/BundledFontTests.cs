/*
 * Packs two font files into an asset bundle, loads them back as fonts and links one as the other's
 * fallback, then follows them until the bundle is unloaded.
 */
using Orv.Engine.Tests.Assets;
using Orv.Engine.Tests.Support;

namespace Orv.Engine.Tests.Fonts;

public sealed class BundledFontTests : WorldFixture
{
    private readonly BundleWorkspace _ws = new();

    public override void Dispose()
    {
        _ws.Dispose();
        base.Dispose();
    }

    [Fact]
    public void A_font_file_in_a_bundle_loads_as_a_dynamic_font_that_takes_a_fallback()
    {
        var bundle = AssetBundle.LoadFromFile(_ws.Build("fonts",
            ("ui.ttf", BuiltinFonts.CreateLatin().data.ToArray()),
            ("cjk.ttf", BuiltinFonts.CreateChinese().data.ToArray())))!;
        var ui = bundle.LoadAsset<Font>("ui")!;
        var cjk = bundle.LoadAsset<Font>("cjk")!;

        ui.fallbackFonts = [cjk];
        ui.RequestCharactersInTexture("Start 开始");

        Assert.True(ui.dynamic);
        Assert.Same(cjk, ui.GetGlyph('开').Source);
        Assert.True(ui.GetGlyph('开').InTexture);
        Assert.Equal((256, 256), (ui.material.mainTexture!.width, ui.material.mainTexture.height));

        // Passing true destroys the loaded fonts with the bundle: the reference then tests as
        // false, and the managed object still answers HasCharacter, with false.
        bundle.Unload(true);
        Assert.False(ui);
        Assert.False(ui.HasCharacter('S'));
    }
}
