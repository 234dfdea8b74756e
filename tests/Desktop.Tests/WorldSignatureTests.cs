/*
 * Changes one thing at a time in a small world or canvas and compares the renderer's fingerprint
 * before and after. For the world, Prepare returns the fingerprint and also brings StillPrefix,
 * PrefixSignature, LooksAsShown and the changed area up to date, so many tests call Signature()
 * just to prepare the next frame and drop its value. MarkShown declares the frame last prepared to
 * be the one on screen, and later frames are compared with it. The UI tests use only the
 * fingerprint itself.
 */
using System.Numerics;
using System.Reflection;
using Cloudhook.Desktop.Rendering;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Graphics;
using Cloudhook.Engine.Input;
using Cloudhook.Engine.Ui;

namespace Cloudhook.Desktop.Tests;

/// <summary>
/// The kept picture of a still world is shown again only while the world's fingerprint stays the same: anything that
/// changes how the world looks must change the fingerprint, or a paused screen would show a stale world.
/// </summary>
public sealed class WorldSignatureTests
{
    private readonly Runtime _rt = new();
    private readonly WorldRenderer _renderer = new();
    private readonly Camera _camera;
    private readonly ShapeRenderer _shape;
    private readonly LineRenderer _line;

    public WorldSignatureTests()
    {
        _rt.Screen.Resize(1600, 900);
        var cam = _rt.CreateObject("Main Camera");
        cam.Tag = Camera.MainTag;
        _camera = cam.AddComponent<Camera>();
        _camera.OrthographicSize = 5;
        var shape = _rt.CreateObject("shape");
        // The starting values must differ from those Changed hands back: black is not (4, 5, 6),
        // and these points are not the ones with a 2.
        _shape = shape.AddComponent(new ShapeRenderer { Shape = ShapeKind.Polygon, Points = [new(0, 0), new(1, 0), new(0, 1)], GradientBottom = Colour.Black, Outline = Colour.Black });
        var line = _rt.CreateObject("line");
        _line = line.AddComponent(new LineRenderer { Points = [new(0, 0, 0), new(1, 1, 0)] });
    }

    /// <summary>
    /// Each call prepares a frame. Stillness is judged against the call before, so adding or
    /// dropping a call changes what the next one reports.
    /// </summary>
    private long Signature() => _renderer.Prepare(_rt);

    [Fact]
    public void The_same_world_gives_the_same_fingerprint()
    {
        long first = Signature();
        Assert.Equal(first, Signature());
        // Nothing in this world moves, so a frame's passing must leave the value alone; a
        // fingerprint that took in time would fail here.
        _rt.RunFrame(1f / 60);
        Assert.Equal(first, Signature());
    }

    /// <summary>
    /// Yields names such as LineRenderer.Points, inherited public fields included, so a newly added
    /// field becomes a test case by itself.
    /// </summary>
    public static TheoryData<string> RendererFields()
    {
        var data = new TheoryData<string>();
        foreach (var type in new[] { typeof(ShapeRenderer), typeof(LineRenderer) })
            foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance)) data.Add($"{type.Name}.{field.Name}");
        return data;
    }

    [Theory]
    [MemberData(nameof(RendererFields))]
    public void Every_field_of_a_renderer_is_in_the_fingerprint(string name)
    {
        string[] parts = name.Split('.');
        Component target = parts[0] == nameof(ShapeRenderer) ? _shape : _line;
        var field = target.GetType().GetField(parts[1])!;
        long before = Signature();
        field.SetValue(target, Changed(field.FieldType, field.GetValue(target)));
        Assert.NotEqual(before, Signature());
    }

    [Fact]
    public void Points_changed_in_place_change_the_fingerprint()
    {
        long before = Signature();
        // The array stays the same object, so only its contents can give the change away. The
        // second comparison starts from shapeMoved to test the line alone.
        _shape.Points[1] = new Vector2(2, 0);
        long shapeMoved = Signature();
        Assert.NotEqual(before, shapeMoved);
        _line.SetPosition(1, new Vector3(3, 1, 0));
        Assert.NotEqual(shapeMoved, Signature());
    }

    [Fact]
    public void Only_what_is_drawn_before_the_first_thing_that_moved_counts_as_still()
    {
        var back = _rt.CreateObject("back").AddComponent(new ShapeRenderer { Layer = -5 });
        var front = _rt.CreateObject("front").AddComponent(new ShapeRenderer { Layer = 9 });
        // The first call gives the second something to compare with; only then can all four items
        // count as still.
        Signature();
        Signature();
        // Draw order: back (-5), the polygon (0), the line (5), front (9).
        Assert.Equal((4, 4, true), (_renderer.StillPrefix, _renderer.ItemCount, _renderer.AllStill));

        _shape.Transform.Position += new Vector3(0.5f, 0, 0);
        Signature();
        Assert.Equal((1, false), (_renderer.StillPrefix, _renderer.AllStill));
        long prefix = _renderer.PrefixSignature;

        front.Colour = Colour.Black; // in front of the moved one: the still part is the same
        // The polygon has to move again: stillness counts from the previous call, and with only
        // the front shape changed three items would be still instead of one.
        _shape.Transform.Position += new Vector3(0.5f, 0, 0);
        Signature();
        Assert.Equal((1, prefix), (_renderer.StillPrefix, _renderer.PrefixSignature));

        back.Colour = Colour.Black;
        Signature();
        Assert.Equal(0, _renderer.StillPrefix);
        // A changed view gives -1, as distinct from 0, which means the view held but the first
        // item changed.
        _camera.Transform.Position += new Vector3(0.1f, 0, 0);
        Signature();
        Assert.Equal(-1, _renderer.StillPrefix);
    }

    [Theory]
    [InlineData("move")]
    [InlineData("turn")]
    [InlineData("scale")]
    [InlineData("camera")]
    [InlineData("zoom")]
    [InlineData("sky")]
    [InlineData("screen")]
    [InlineData("new shape")]
    public void Where_things_are_drawn_and_the_view_are_in_the_fingerprint(string change)
    {
        long before = Signature();
        switch (change)
        {
            // 0.01 units is 0.9 of a pixel here, so the fingerprint must react to moves below one
            // pixel.
            case "move": _shape.Transform.Position += new Vector3(0.01f, 0, 0); break;
            case "turn": _shape.Transform.Rotation += 1; break;
            case "scale": _shape.Transform.LocalScale = new Vector2(2, 1); break;
            case "camera": _camera.Transform.Position += new Vector3(0, 0.01f, 0); break;
            case "zoom": _camera.OrthographicSize = 6; break;
            case "sky": _camera.SkyTop = Colour.Black; break;
            // Still 16:9, so the same part of the world is seen and only the pixel size differs.
            case "screen": _rt.Screen.Resize(1280, 720); break;
            case "new shape": _rt.CreateObject("another").AddComponent(new ShapeRenderer()); break;
        }
        Assert.NotEqual(before, Signature());
    }

    // 1600x900 with an orthographic size of 5: 90 pixels a unit.
    [Theory]
    [InlineData("nothing", true)]
    [InlineData("a third of a pixel", true)]
    [InlineData("a third of a pixel three times", false)]
    [InlineData("a whole pixel", false)]
    [InlineData("a colour", false)]
    [InlineData("a turn", false)]
    [InlineData("the camera, by a hair", false)]
    [InlineData("a new shape", false)]
    [InlineData("a shape hidden", false)]
    public void A_frame_looks_as_shown_until_something_changes_or_has_moved_a_whole_pixel(string change, bool same)
    {
        const float pixel = 1f / 90;
        Signature();
        // Makes the frame just prepared the reference; LooksAsShown then answers for the frame
        // prepared after it.
        _renderer.MarkShown();
        Signature();
        Assert.True(_renderer.LooksAsShown);
        // Three steps of 0.34 add up to 1.02 pixels, though each alone stays below one: the drift
        // has to be measured from the frame shown, not from the frame before.
        for (int i = 0; i < (change.EndsWith("three times") ? 3 : 1); i++)
        {
            switch (change)
            {
                case "a third of a pixel" or "a third of a pixel three times": _shape.Transform.Position += new Vector3(pixel * 0.34f, 0, 0); break;
                case "a whole pixel": _shape.Transform.Position += new Vector3(0, pixel * 1.01f, 0); break;
                case "a colour": _shape.Colour = new Colour(1, 2, 3, 4); break;
                case "a turn": _shape.Transform.Rotation += 0.01f; break;
                // 1e-4 units is 0.009 of a pixel, yet the camera, like a turn, gets none of the
                // allowance a moving shape has.
                case "the camera, by a hair": _camera.Transform.Position += new Vector3(1e-4f, 0, 0); break;
                case "a new shape": _rt.CreateObject("another").AddComponent(new ShapeRenderer()); break;
                case "a shape hidden": _shape.Visible = false; break;
            }
            Signature();
        }
        Assert.Equal(same, _renderer.LooksAsShown);
        _renderer.MarkShown();
        Signature();
        Assert.True(_renderer.LooksAsShown); // what is up now is this frame
    }

    [Theory]
    [InlineData("nothing")]
    [InlineData("a hair's move")]
    [InlineData("a colour")]
    [InlineData("the camera, by a hair")]
    [InlineData("a new shape")]
    [InlineData("a shape hidden")]
    public void What_changed_since_the_frame_shown_is_found_in_the_boxes_of_what_changed(string change)
    {
        Signature();
        _renderer.MarkShown();
        var view = new View(_camera, _rt.Screen);
        // Taken before the change, because the place a shape leaves has to be in the area as well
        // as the place it goes to.
        var before = PixelBox.Of(_shape, _shape.Transform.DrawnPosition, view);
        // Empty means nothing changed; null means the change can't be confined to boxes, so
        // ChangedArea must return false. Moving the view or changing which items are listed gives
        // null.
        PixelBox? expected = PixelBox.Empty;
        switch (change)
        {
            case "a hair's move":
                _shape.Transform.Position += new Vector3(1e-3f, 0, 0);
                expected = before.Union(PixelBox.Of(_shape, _shape.Transform.DrawnPosition, view));
                break;
            case "a colour": _shape.Colour = new Colour(1, 2, 3, 4); expected = before; break;
            case "the camera, by a hair": _camera.Transform.Position += new Vector3(1e-4f, 0, 0); expected = null; break;
            case "a new shape": _rt.CreateObject("another").AddComponent(new ShapeRenderer()); expected = null; break;
            case "a shape hidden": _shape.Visible = false; expected = null; break;
        }
        Signature();
        bool inPart = _renderer.ChangedArea(out var area);
        Assert.Equal(expected is not null, inPart);
        // Only what changed: the line, standing still, adds nothing.
        if (expected is { } box) Assert.Equal(box, area);
    }

    /// <summary>
    /// Returns a value that must differ from the one passed in, or the field test would fail for no
    /// reason. An enum steps to the next member and wraps, so with three members 2 becomes 0; this
    /// needs int enums numbered from 0 without gaps. A type not listed throws, which keeps new
    /// fields from slipping by untested.
    /// </summary>
    private static object? Changed(Type type, object? value) => type switch
    {
        _ when type == typeof(Vector2) => (Vector2)value! + new Vector2(0.5f, 0.25f),
        _ when type == typeof(Vector2[]) => new Vector2[] { new(0, 0), new(2, 0), new(0, 2) },
        _ when type == typeof(Vector3[]) => new Vector3[] { new(0, 0, 0), new(2, 1, 0) },
        _ when type == typeof(float) => (float)value! + 0.5f,
        _ when type == typeof(int) => (int)value! + 1,
        _ when type == typeof(bool) => !(bool)value!,
        _ when type == typeof(Colour) => new Colour(1, 2, 3),
        _ when type == typeof(Colour?) => (Colour?)new Colour(4, 5, 6),
        _ when type.IsEnum => Enum.ToObject(type, ((int)value! + 1) % Enum.GetValues(type).Length),
        _ => throw new InvalidOperationException($"no change known for a {type.Name}: teach this test one"),
    };
}

/// <summary>The UI's fingerprint likewise: a still picture stays up only while no label, fill or button changes.</summary>
public sealed class UiSignatureTests
{
    private readonly Runtime _rt = new();
    // The fingerprint never draws, so it needs no font.
    private readonly UiRenderer _renderer = new(null!);
    private readonly UiImage _image;
    private readonly UiText _text;
    private readonly UiButton _button;
    private readonly UiRect _rect;

    public UiSignatureTests()
    {
        _rt.Screen.Resize(1600, 900);
        var canvas = _rt.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = _rt.CreateObject("Panel", canvas);
        _rect = panel.AddComponent<UiRect>();
        _image = panel.AddComponent(new UiImage { FillMethod = FillMethod.Horizontal, FillAmount = 0.5f });
        _button = panel.AddComponent(new UiButton { OnClick = { new MethodBinding("Panel", "x", "y", () => { }) } });
        var label = _rt.CreateObject("Label", panel);
        label.AddComponent(new UiRect { Stretch = true });
        _text = label.AddComponent(new UiText { Text = "GO" });
    }

    private long Signature() => _renderer.Signature(_rt);

    /// <summary>
    /// Takes fields and writable properties alike, but only properties the type itself declares,
    /// which leaves out those of its base classes. UiButton is not in the list; its states are set
    /// one by one in the last test.
    /// </summary>
    public static TheoryData<string> ElementFields()
    {
        var data = new TheoryData<string>();
        foreach (var type in new[] { typeof(UiImage), typeof(UiText), typeof(UiRect) })
        {
            foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance)) data.Add($"{type.Name}.{field.Name}");
            foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite && p.DeclaringType == type))
                data.Add($"{type.Name}.{property.Name}");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ElementFields))]
    public void Every_field_of_an_element_is_in_the_fingerprint(string name)
    {
        string[] parts = name.Split('.');
        Component target = parts[0] switch { nameof(UiImage) => _image, nameof(UiText) => _text, _ => _rect };
        long before = Signature();
        // A name that is no field gives null here and is looked up as a property instead.
        if (target.GetType().GetField(parts[1]) is { } field) field.SetValue(target, Changed(field.FieldType, field.GetValue(target)));
        else
        {
            var property = target.GetType().GetProperty(parts[1])!;
            property.SetValue(target, Changed(property.PropertyType, property.GetValue(target)));
        }
        Assert.NotEqual(before, Signature());
    }

    [Theory]
    [InlineData("hidden")]
    [InlineData("pressed")]
    [InlineData("disabled")]
    [InlineData("focused")]
    [InlineData("screen")]
    public void What_a_player_sees_of_buttons_and_screens_is_in_the_fingerprint(string change)
    {
        long before = Signature();
        Assert.Equal(before, Signature());
        switch (change)
        {
            case "hidden": _text.GameObject.SetActive(false); break;
            case "pressed":
                // Touches the middle of the button as laid out. The frame that follows lets the UI
                // take in the touch, and the assert makes sure the state was reached before
                // fingerprints are compared.
                _rt.Input.SetSingleTouch(_rt.Ui.Layout(_button.GameObject).Centre);
                _rt.RunFrame(1f / 60);
                Assert.True(_button.IsPressed);
                break;
            case "disabled": _button.Interactable = false; break;
            case "focused":
                // With nothing focused yet, Down brings the focus to the canvas's only button
                // during the next frame.
                _rt.Keys.Press(Engine.Input.Key.Down);
                _rt.RunFrame(1f / 60);
                Assert.Same(_button, _rt.Ui.Focus.Focused);
                break;
            case "screen": _rt.Screen.Resize(1280, 720); break;
        }
        Assert.NotEqual(before, Signature());
    }

    /// <summary>
    /// Floats are halved and raised by 0.125, so 0.5 becomes 0.375 and values from 0 to 1 stay in
    /// that range. A field that starts at 0.25 would come out unchanged and need another rule.
    /// </summary>
    private static object? Changed(Type type, object? value) => type switch
    {
        _ when type == typeof(Vector2) => (Vector2)value! + new Vector2(3, 2),
        _ when type == typeof(float) => (float)value! * 0.5f + 0.125f,
        _ when type == typeof(bool) => !(bool)value!,
        _ when type == typeof(string) => value + "!",
        _ when type == typeof(Colour) => new Colour(1, 2, 3),
        _ when type.IsEnum => Enum.ToObject(type, ((int)value! + 1) % Enum.GetValues(type).Length),
        _ => throw new InvalidOperationException($"no change known for a {type.Name}: teach this test one"),
    };
}
