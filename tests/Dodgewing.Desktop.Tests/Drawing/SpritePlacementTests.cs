using System.Numerics;
using Dodgewing.Desktop.Drawing;
using Dodgewing.Desktop.Tests.Support;
using Dodgewing.Platform.Rendering;
using Dodgewing.Scenes;
using Dodgewing.Shared;

namespace Dodgewing.Desktop.Tests.Drawing;

/// <summary>The host draws a sprite with its pivot on the object's position: a bar of 2 x 0.2 units at the centre of a
/// 540 x 960 screen with the camera's size 5 (96 pixels a unit, the screen's centre at 270, 480).</summary>
public sealed class SpritePlacementTests
{
    [Theory]
    // pivot x, scale x, rotation (degrees), expected left, top, width (pixels), mirrored
    [InlineData(0.5f, 1f, 0f, 174f, 470.4f, 192f, false)]    // centred: the default
    [InlineData(0f, 1f, 0f, 270f, 470.4f, 192f, false)]      // pivot at the left end: the bar reaches right
    [InlineData(0f, 0.5f, 0f, 270f, 470.4f, 96f, false)]     // a fill at half: shrinks toward its left end
    [InlineData(0f, 0f, 0f, 270f, 470.4f, 0f, false)]        // empty: nothing left of it, still at its end
    [InlineData(1f, 0.5f, 0f, 174f, 470.4f, 96f, false)]     // pivot at the right end: shrinks toward it
    [InlineData(0f, -0.5f, 0f, 174f, 470.4f, 96f, true)]     // mirrored: reaches the other way
    [InlineData(0f, 0.5f, 90f, 222f, 422.4f, 96f, false)]    // turned a quarter: reaches up from its end
    public void The_pivot_sits_on_the_objects_position(float pivotX, float scaleX, float degrees, float left, float top, float width, bool mirrored)
    {
        var world = HeadlessWorld.Create(540, 960);
        SpriteRenderer? bar = null;
        world.Scenes.Register("bar", scene =>
        {
            var cam = scene.Create(ObjectNames.MainCamera);
            cam.Tag = Tags.MainCamera;
            cam.AddComponent<Camera>().OrthographicSize = 5;
            var fill = scene.Create("Fill");
            fill.Transform.LocalScale = new Vector3(scaleX, 1, 1);
            fill.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
            bar = fill.AddComponent<SpriteRenderer>();
            bar.Size = new Vector2(2, 0.2f);
            bar.Pivot = new Vector2(pivotX, 0.5f);
        });
        world.Scenes.Load("bar");
        world.Steps(1);

        var place = SpritePlacement.Of(world.MainCamera!, bar!, 96f, 960);

        // The rectangle is the unturned one; the angle turns it about its centre.
        Assert.Equal(left, place.Dest.X, 0.01f);
        Assert.Equal(top, place.Dest.Y, 0.01f);
        Assert.Equal(width, place.Dest.Width, 0.01f);
        Assert.Equal(19.2f, place.Dest.Height, 0.01f);
        Assert.Equal(-degrees * MathF.PI / 180f, place.Angle, 0.0001f);
        Assert.Equal(mirrored, place.FlipX);
    }
}
