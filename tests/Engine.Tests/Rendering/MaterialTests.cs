/*
 * Checks that materials are shared by reference until cloned, and that generated textures have a
 * fixed byte layout. Two renderers hold one material, so a change to it reaches both, while the
 * clone keeps its own colour.
 */
namespace Engine.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void A_clone_is_independent_and_a_shared_material_changes_every_user()
    {
        var host = new Engine.Hosting.HeadlessHost();
        var shared = new Material("block", Color.Red) { Glossiness = 0.8f };
        var a = host.Scene.CreateObject("a").AddComponent<MeshRenderer>();
        var b = host.Scene.CreateObject("b").AddComponent<MeshRenderer>();
        a.Material = shared;
        b.Material = shared;
        var own = shared.Clone();
        own.SetColor("_Color", Color.Blue);

        // Hue runs from 0 to 1, so 0.5 is halfway round the wheel: cyan, or (0, 1, 1).
        shared.SetHsv(0.5f, 1f, 1f);

        Assert.Equal(new Color(0f, 1f, 1f), b.Material!.Color);
        Assert.Same(a.Material, b.Material);
        Assert.Equal(Color.Blue, own.GetColor("_Color"));
        Assert.Equal(0.8f, own.Glossiness);
        shared.GetHsv(out var h, out var s, out var v);
        Assert.Equal((0.5f, 1f, 1f), (h, s, v));
        // An unknown property name is refused, not silently added.
        Assert.Throws<ArgumentException>(() => own.SetColor("_Tint", Color.White));
    }

    [Fact]
    public void A_procedural_texture_stores_rgba_rows_from_the_top()
    {
        var texture = Texture2D.Create("stripes", 4, 2, (x, y) => y == 0 ? Color.Red : new Color(0f, 0f, 1f, 0.5f));

        Assert.Equal(4 * 2 * 4, texture.Pixels.Length);
        Assert.Equal([255, 0, 0, 255], texture.Pixels[..4].ToArray());
        // Row 1 starts at byte 16, after 4 pixels of 4 bytes. Alpha 0.5 becomes 127.5 and is
        // stored as 128.
        Assert.Equal([0, 0, 255, 128], texture.Pixels[16..20].ToArray());
        Assert.Equal(Color.Red, texture.GetPixel(3, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.GetPixel(4, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D("huge", 0, 10));
    }
}
