using System.Numerics;
using Beanstead.Hero;
using Engine;

namespace Beanstead.Tests.Hero;

/// <summary>Where the framed camera stands: the box fills the free part of the screen and the camera never leaves it.</summary>
public sealed class CameraFramingTests
{
    private const float FieldOfView = 40f;

    // The first café's room seen by the bootstrap camera (pitched 50 degrees down), with a quest bar over the
    // top quarter and a hint over the bottom eighth.
    private static readonly Quaternion Pitch = GameMath.Euler(50f, 0f, 0f);
    private static readonly ViewArea Free = new(0f, 0.125f, 1f, 0.75f);
    private static readonly CameraBounds Room = new() { Min = new Vector3(-9f, 0f, -5.5f), Max = new Vector3(9f, 3f, 4.5f) };

    public static TheoryData<float> Aspects => new() { 16f / 9f, 4f / 3f, 1f };

    [Theory]
    [MemberData(nameof(Aspects))]
    public void The_box_fills_the_free_area_along_one_axis_and_the_free_area_never_shows_beyond_it(float aspect)
    {
        Vector3 camera = CameraFraming.Place(Pitch, FieldOfView, aspect, Free, Room, Vector3.Zero);
        (Vector2 min, Vector2 max) = ProjectedBox(camera, aspect);

        // Across one axis the box spans the free area from edge to edge; across the other it spills over, so
        // every part of the free area shows the room.
        bool fillsAcross = Near(min.X, Free.Left) && Near(max.X, Free.Right);
        bool fillsUp = Near(min.Y, Free.Bottom) && Near(max.Y, Free.Top);
        Assert.True(fillsAcross || fillsUp, $"the box spans {min} to {max}");
        Assert.True(min.X <= Free.Left + 1e-3f && max.X >= Free.Right - 1e-3f, $"across: {min.X} to {max.X}");
        Assert.True(min.Y <= Free.Bottom + 1e-3f && max.Y >= Free.Top - 1e-3f, $"up: {min.Y} to {max.Y}");
    }

    [Fact]
    public void On_a_screen_much_wider_than_the_room_the_camera_stands_back_for_depth_and_keeps_the_room_whole_across()
    {
        const float aspect = 32f / 9f;
        Vector3 camera = CameraFraming.Place(Pitch, FieldOfView, aspect, Free, Room, Vector3.Zero);
        (Vector2 min, Vector2 max) = ProjectedBox(camera, aspect);

        Assert.True(min.X > Free.Left && max.X < Free.Right, $"across: {min.X} to {max.X}");
        Assert.True(min.Y <= Free.Bottom + 1e-3f && max.Y >= Free.Top - 1e-3f, $"up: {min.Y} to {max.Y}");

        // Nearer than filling the width would take, yet far enough that most of the room's depth shows.
        Vector3 fillsDepth = CameraFraming.Place(Pitch, FieldOfView, aspect, Free, Room with { MaxDistance = 1000f, MinDistance = 1000f }, Vector3.Zero);
        Assert.True(Vector3.Distance(camera, Vector3.Zero) < Vector3.Distance(fillsDepth, Vector3.Zero));
    }

    [Theory]
    [InlineData(16f / 9f)]
    [InlineData(32f / 9f)]
    public void An_aim_beyond_the_box_is_followed_only_as_far_as_the_box_reaches(float aspect)
    {
        Vector3 atWall = CameraFraming.Place(Pitch, FieldOfView, aspect, Free, Room, new Vector3(0f, 0f, -5.5f));
        Vector3 inStreet = CameraFraming.Place(Pitch, FieldOfView, aspect, Free, Room, new Vector3(0f, 0f, -40f));
        Vector3 farRight = CameraFraming.Place(Pitch, FieldOfView, aspect, Free, Room, new Vector3(60f, 0f, 0f));

        Assert.Equal(atWall, inStreet);
        (Vector2 min, Vector2 max) = ProjectedBox(farRight, aspect);
        bool boxInside = min.X >= Free.Left - 1e-3f && max.X <= Free.Right + 1e-3f;
        bool areaInside = min.X <= Free.Left + 1e-3f && max.X >= Free.Right - 1e-3f;
        Assert.True(boxInside || areaInside, $"the room spans {min.X} to {max.X}");
    }

    [Theory]
    [InlineData(0.4f, 0f, false)]
    [InlineData(12f, 0f, true)]
    [InlineData(0f, 0.4f, false)]
    [InlineData(0f, -4f, true)]
    public void A_small_step_of_the_aim_keeps_the_view_still_and_a_long_one_moves_it_no_further_than_needed(float dx, float dz, bool isLong)
    {
        // Wide enough that the box has room to spare across, too deep to fit up and down: both axes can move.
        var wide = new CameraBounds { Min = new Vector3(-14f, 0f, -8f), Max = new Vector3(14f, 3f, 8f), MaxDistance = 20f };
        const float aspect = 16f / 9f;
        Vector3 start = CameraFraming.Place(Pitch, FieldOfView, aspect, Free, wide, Vector3.Zero);
        var aim = new Vector3(dx, 0f, dz);
        Vector3 moved = CameraFraming.Place(Pitch, FieldOfView, aspect, Free, wide, aim, start);

        var window = new ViewArea(
            Free.Left + (Free.Width * CameraFraming.WindowInsetSide),
            Free.Bottom + (Free.Height * CameraFraming.WindowInsetBelow),
            Free.Right - (Free.Width * CameraFraming.WindowInsetSide),
            Free.Top - (Free.Height * CameraFraming.WindowInsetAbove));
        bool isInWindow(Vector2 p) => p.X >= window.Left - 1e-3f && p.X <= window.Right + 1e-3f && p.Y >= window.Bottom - 1e-3f && p.Y <= window.Top + 1e-3f;
        Assert.True(isInWindow(Screen(start, aspect, Vector3.Zero)));
        Assert.Equal(isLong, !isInWindow(Screen(start, aspect, aim)));
        Vector2 after = Screen(moved, aspect, aim);
        if (isLong)
        {
            // It comes to rest with the aim on the window's edge, not back in its middle.
            Assert.True(Near(after.X, window.Right) || Near(after.Y, window.Bottom), $"the aim rests at {after}");
        }
        else
        {
            Assert.True(Vector3.Distance(start, moved) < 1e-4f, $"the camera moved from {start} to {moved}");
        }
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(15f, 0f)]
    [InlineData(0f, 40f)]
    public void The_distance_to_the_box_keeps_within_its_limits(float maxDistance, float minDistance)
    {
        CameraBounds bounds = Room with { MaxDistance = maxDistance, MinDistance = minDistance };
        const float aspect = 4f / 3f;
        Vector3 camera = CameraFraming.Place(Pitch, FieldOfView, aspect, Free, bounds, Vector3.Zero);
        Vector3 centre = (Room.Min + Room.Max) * 0.5f;
        float distance = Vector3.Dot(centre - camera, Vector3.Transform(Vector3.UnitZ, Pitch));
        float free = Vector3.Dot(centre - CameraFraming.Place(Pitch, FieldOfView, aspect, Free, Room, Vector3.Zero), Vector3.Transform(Vector3.UnitZ, Pitch));

        Assert.Equal(minDistance > 0f ? MathF.Max(free, minDistance) : maxDistance > 0f ? MathF.Min(free, maxDistance) : free, distance, 3);
    }

    private static bool Near(float a, float b) => MathF.Abs(a - b) < 2e-3f;

    // Where the box's corners land, as fractions of the screen: the floor's, and the top's along the far side.
    private static (Vector2 Min, Vector2 Max) ProjectedBox(Vector3 camera, float aspect)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            if ((i & 2) != 0 && (i & 4) == 0)
            {
                continue;
            }

            var corner = new Vector3((i & 1) == 0 ? Room.Min.X : Room.Max.X, (i & 2) == 0 ? Room.Min.Y : Room.Max.Y, (i & 4) == 0 ? Room.Min.Z : Room.Max.Z);
            Vector2 p = Screen(camera, aspect, corner);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        return (min, max);
    }

    private static Vector2 Screen(Vector3 camera, float aspect, Vector3 point)
    {
        Matrix4x4 view = Matrix4x4.CreateLookAtLeftHanded(camera, camera + Vector3.Transform(Vector3.UnitZ, Pitch), Vector3.Transform(Vector3.UnitY, Pitch));
        Matrix4x4 projection = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(FieldOfView * GameMath.Deg2Rad, aspect, 0.3f, 200f);
        Vector4 clip = Vector4.Transform(new Vector4(point, 1f), view * projection);
        return new Vector2((clip.X / clip.W * 0.5f) + 0.5f, (clip.Y / clip.W * 0.5f) + 0.5f);
    }
}
