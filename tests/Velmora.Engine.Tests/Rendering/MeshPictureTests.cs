/*
 * Checks the pictures MeshPicture.Draw makes of a model by reading the texture's pixels back. One
 * test looks at chosen pixels for fit, light and clear corners. The other draws an untouched model
 * and a changed one and requires identical pixels. Model and Part build the small object trees
 * that both rely on.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Tests.UI;
using Xunit;

namespace Velmora.Engine.Tests.Rendering;

public sealed class MeshPictureTests
{
    /// <summary>
    /// Seen along Z, the box shows its 2 by 1 face.
    /// </summary>
    private static readonly Vector3 FromTheFront = new(0, 0, 1);

    [Fact]
    public void A_model_fills_the_middle_of_its_picture_lit_and_leaves_the_corners_clear()
    {
        using var ui = new UiHarness();
        var model = Model(ui, "box");
        var picture = new Texture(64, 32);
        MeshPicture.Draw(model, picture, FromTheFront);

        var middle = picture.GetPixel(32, 16);
        Assert.Equal(1f, middle.A);
        // The box's own grey is 0.7; the range leaves room for shading but shuts out black and
        // full white.
        Assert.InRange(middle.R, 0.3f, 0.95f);
        Assert.Equal(0f, picture.GetPixel(0, 0).A);
        Assert.Equal(0f, picture.GetPixel(63, 31).A);
        // A 2:1 box fitted into a 2:1 picture reaches near both of its sides.
        Assert.Equal(1f, picture.GetPixel(6, 16).A);
        // Column 57 mirrors column 6 (63 - 6), so the box must reach equally far to both sides.
        Assert.Equal(1f, picture.GetPixel(57, 16).A);
    }

    /// <summary>
    /// Each change is applied to a finished model and must leave no trace; the text only names the
    /// case when it fails.
    /// </summary>
    public static TheoryData<string, Action<GameObject>> LeftOut => new()
    {
        { "the model's own placement", m => { m.Transform.LocalPosition = new Vector3(5, 1, 0); m.Transform.LocalScale = new Vector3(3, 1, 1); } },
        { "the model's own hidden flag", m => m.SetActive(false) },
        { "a hidden part", m => Part(m, new Material(), active: false) },
        { "a see-through part (a shadow)", m => Part(m, new Material { Transparent = true }, active: true) },
        { "a part that is switched off", m => Part(m, new Material(), active: true).GetComponent<MeshRenderer>()!.Visible = false },
    };

    [Theory]
    [MemberData(nameof(LeftOut))]
    public void The_picture_leaves_out(string what, Action<GameObject> change)
    {
        using var ui = new UiHarness();
        var plain = new Texture(48, 24);
        MeshPicture.Draw(Model(ui, "plain"), plain, FromTheFront);
        var changed = Model(ui, "changed");
        change(changed);
        var picture = new Texture(48, 24);
        MeshPicture.Draw(changed, picture, FromTheFront);
        // Exact equality also catches a part that is not drawn but still counted when fitting,
        // since that would shrink or shift the box.
        Assert.True(plain.Pixels.AsSpan().SequenceEqual(picture.Pixels), what);
    }

    /// <summary>A grey box twice as wide as it is high, on a child of the model.</summary>
    private static GameObject Model(UiHarness ui, string name)
    {
        var model = ui.Runtime.CreateObject(name);
        var box = ui.Runtime.CreateObject("Box", model.Transform);
        // The renderer sits on a child, so the cases that move, scale or hide the model itself
        // leave the box's own placement alone.
        box.AddComponent(new MeshRenderer(Mesh.Box(new Vector3(2, 1, 1), new Color(0.7f, 0.7f, 0.7f)), new Material()));
        return model;
    }

    /// <summary>A far-off, huge box that would change the picture if it were drawn.</summary>
    private static GameObject Part(GameObject model, Material material, bool active)
    {
        var part = model.Runtime.CreateObject("Extra", model.Transform);
        part.Transform.LocalPosition = new Vector3(4, 3, 0);
        part.AddComponent(new MeshRenderer(Mesh.Box(Vector3.One * 3), material));
        part.SetActive(active);
        return part;
    }
}
