/*
 * Draws the sheet's icons as flat vector art built from signed-distance shapes. The table `All`
 * pairs an index and a name with a draw function, which gets a `Painter` and leaves its picture
 * there, keeping no state between icons. A draw function first builds its shapes as offsets from
 * the centre `C`, then paints them back to front, since later calls cover earlier ones. Icons made
 * of several parts outline the union of those parts before filling them, so no outline runs along
 * the inner joins; single-shape icons use `Solid`. Icons with an "off" version share `OffSlash`.
 */
using System.Numerics;
using static Beanstead.Tools.IconSheet.Shapes;

namespace Beanstead.Tools.IconSheet;

/// <summary>One icon: its fixed sheet index, its name in icons.json, and the function that draws it.</summary>
public sealed record IconDef(int Index, string Name, Action<Painter> Draw);

/// <summary>
/// Every icon on the sheet, in index order. Indices are a contract (the game's item data and text mark-up
/// refer to them): append new icons at the end and never reorder. Items come first, in the order of their
/// kinds' enum values, so an item's sprite index is its position in that order.
/// Each entry is an independent draw function, so any icon (the items especially) can later be replaced by
/// one that renders a 3D model into the cell instead.
/// </summary>
public static class Icons
{
    /// <summary>
    /// Centre of the drawing square on both axes. Shapes are placed relative to it, and y grows
    /// downwards, so `C - 46` lies above the middle and `C + 44` below it.
    /// </summary>
    private const float C = 64f;

    /// <summary>
    /// The index is written by hand beside each name, so an entry added at the end also needs the
    /// next number, 33. Where one function serves several icons, a lambda fixes what differs: a
    /// colour and face, an angle, or the off flag.
    /// </summary>
    public static IReadOnlyList<IconDef> All { get; } =
    [
        new(0, "DollarCurrency", Dollar),
        new(1, "CoffeeBean", CoffeeBean),
        new(2, "Milk", Milk),
        new(3, "Donut", Donut),
        new(4, "Espresso", Espresso),
        new(5, "Cappuccino", Cappuccino),
        new(6, "MoodHappy", p => Mood(p, Palette.Happy, MoodFace.Happy)),
        new(7, "MoodNeutral", p => Mood(p, Palette.Neutral, MoodFace.Neutral)),
        new(8, "MoodUnhappy", p => Mood(p, Palette.Unhappy, MoodFace.Unhappy)),
        new(9, "MoodAngry", p => Mood(p, Palette.Angry, MoodFace.Angry)),
        new(10, "Padlock", Padlock),
        new(11, "ArrowUp", p => Arrow(p, 0f)),
        new(12, "ArrowDown", p => Arrow(p, 180f)),
        new(13, "ArrowLeft", p => Arrow(p, 270f)),
        new(14, "ArrowRight", p => Arrow(p, 90f)),
        new(15, "Star", StarIcon),
        new(16, "Settings", Settings),
        new(17, "Close", Close),
        new(18, "Pause", Pause),
        new(19, "Play", Play),
        new(20, "SoundOn", p => Sound(p, off: false)),
        new(21, "SoundOff", p => Sound(p, off: true)),
        new(22, "MusicOn", p => MusicNote(p, off: false)),
        new(23, "MusicOff", p => MusicNote(p, off: true)),
        new(24, "VibrationOn", p => Vibration(p, off: false)),
        new(25, "VibrationOff", p => Vibration(p, off: true)),
        new(26, "Check", Check),
        new(27, "Plus", Plus),
        new(28, "Video", Video),
        new(29, "DonutBox", DonutBox),
        new(30, "Waiter", Waiter),
        new(31, "Barista", Barista),
        new(32, "Assistant", Assistant),
    ];

    /// <summary>
    /// Picks only the features drawn by `Mood`; the head's colour is passed separately, so a face
    /// and its colour are matched up in `All`.
    /// </summary>
    private enum MoodFace
    {
        Happy,
        Neutral,
        Unhappy,
        Angry,
    }

    // Two bills, the front one with a "$" medallion: reads as cash even at text size.
    private static void Dollar(Painter p)
    {
        // The front bill, its border, the medallion and the sign share this centre and the same
        // -12 degree tilt. Change one and the others must follow, or the medallion slides off the
        // bill.
        var centre = V(C - 4, C - 4);
        var back = Box(V(C + 4, C + 6), V(42, 25), 6, -12);
        var front = Box(centre, V(42, 25), 6, -12);
        p.Outline(Union(back, front), Palette.OutlineFor(Palette.Cash));
        p.Body(back, Palette.Cash.Darker(0.8f), shine: 0f);
        p.Body(front, Palette.Cash);
        var border = Box(centre, V(34, 17), 3, -12);
        // Subtracting the same box shrunk by 3 leaves only a thin frame, which makes the printed
        // border of the bill.
        p.Fill(Subtract(border, Rounded(border, -3f)), Palette.CashLight.WithAlpha(0.8f));
        p.Fill(Circle(centre, 17), Palette.CashLight);
        p.Fill(Rotate(DollarSign(centre, 0.9f), centre, -12), Palette.CashDark);
    }

    /// <summary>
    /// Builds an upright "$" as one shape; the caller tilts it to match the bill.
    /// </summary>
    private static Sdf DollarSign(Vector2 centre, float scale)
    {
        var r = 7.5f * scale;
        var half = 3.4f * scale;
        // The two arcs form the S by meeting at `centre`. The upper one starts there, at its own
        // lowest point (90 degrees), and runs by the left and top to 330. The lower one starts at
        // its highest point (270) and runs by the right and bottom to 510, which is 150 plus a
        // full turn, so the end stays above the start.
        var top = Arc(centre + V(0, -r), r, half, 90f, 330f);
        var bottom = Arc(centre + V(0, r), r, half, 270f, 510f);
        // The bar runs 2.75 radii each way, 20.6 units at scale 1, while the S ends at two radii
        // plus its half thickness, 18.4. The bar therefore shows above and below the S.
        var bar = Capsule(centre + V(0, -2.75f * r), centre + V(0, 2.75f * r), 2.4f * scale);
        return Union(top, bottom, bar);
    }

    private static void CoffeeBean(Painter p)
    {
        // The bean's 35 degree tilt is repeated when the crease is rotated, so the two must change
        // together.
        var bean = Ellipse(V(C, C), 32, 44, 35);
        p.Solid(bean, Palette.Bean);
        // The crease: a gentle S down the middle of the bean.
        var crease = Rotate(Union(Arc(V(C + 14, C - 14), 18, 3.6f, 120f, 200f), Arc(V(C - 14, C + 14), 18, 3.6f, 300f, 380f)), V(C, C), 35f);
        p.Fill(crease, Palette.Bean.Darker(0.5f));
    }

    // A gable-top carton with a blue band and a drop.
    private static void Milk(Painter p)
    {
        // The carton is seen from a corner: a front, a narrower side receding to the right, and a
        // roof face over each. The side faces are painted in darker tones and before the front
        // ones, so the front covers the shared edges.
        var front = Box(V(C - 6, C + 20), V(26, 32), 4);
        var side = Polygon(V(C + 18, C - 10), V(C + 34, C - 18), V(C + 34, C + 44), V(C + 18, C + 52));
        var roof = Polygon(V(C - 32, C - 10), V(C + 20, C - 10), V(C + 10, C - 34), V(C - 22, C - 34));
        var roofSide = Polygon(V(C + 20, C - 10), V(C + 34, C - 18), V(C + 22, C - 38), V(C + 10, C - 34));
        var fin = Box(V(C - 6, C - 39), V(18, 6), 2);
        var all = Union(front, side, roof, roofSide, fin);
        p.Outline(all, Palette.OutlineFor(Palette.MilkBlue));
        p.Body(side, Palette.Milk.Darker(0.84f), shade: 1f, shine: 0f);
        p.Body(roofSide, Palette.MilkBlue.Darker(0.8f), shade: 1f, shine: 0f);
        p.Body(fin, Palette.Milk.Darker(0.92f), shine: 0f);
        p.Body(roof, Palette.MilkBlue, shade: 1f);
        p.Body(front, Palette.Milk, shade: 0.9f);
        p.Fill(Box(V(C - 6, C + 22), V(26, 11)), Palette.MilkBlue);
        // Continues the band round the corner. The box spans the same heights as the front band, C
        // + 11 to C + 33, and the intersection trims it to the slanted side face.
        p.Fill(Intersect(side, Box(V(C + 26, C + 22), V(10, 11))), Palette.MilkBlue.Darker(0.8f));
        // A circle with a pointed cap. The cap's base corners lie 6.2 across and 2 up from the
        // circle's centre, a distance of 6.51 against a radius of 6.5, so the straight sides run
        // into the curve without a step.
        var drop = Union(Circle(V(C - 6, C + 25), 6.5f), Polygon(V(C - 12.2f, C + 23), V(C - 6, C + 12), V(C + 0.2f, C + 23)));
        p.Fill(drop, Palette.White);
    }

    private static void Donut(Painter p)
    {
        var dough = Circle(V(C, C + 2), 48);
        var hole = Circle(V(C, C + 2), 14);
        // For the outline only, the hole is shrunk by two outline widths, which brings the outline
        // colour inside the hole's edge. The dough below is cut with the full 14 unit hole and
        // leaves that rim showing.
        p.Outline(Subtract(dough, Rounded(hole, -Painter.OutlineWidth * 2)), Palette.OutlineFor(Palette.Dough));
        p.Body(Subtract(dough, hole), Palette.Dough);
        Sdf icing = q =>
        {
            // A circle whose radius swings between 36.8 and 43.2, giving nine drips. The
            // multiplier of the angle must be a whole number: `Atan2` jumps from pi to -pi on the
            // left side, and only whole waves meet there without a notch. The result is negative
            // inside, as the shapes' distances are, but it is measured along the radius and so is
            // only close to the true distance near the wavy edge.
            var d = q - V(C, C);
            var angle = MathF.Atan2(d.Y, d.X);
            return d.Length() - (40f + (3.2f * MathF.Sin(angle * 9f)));
        };
        // The icing's hole is wider than the dough's (19 against 14) and sits 2 higher, so a band
        // of bare dough shows round the hole, 7 units wide at the top and 3 at the bottom.
        p.Body(Subtract(icing, Circle(V(C, C), 19)), Palette.Icing, shade: 0.88f);
        p.Fill(Ring(V(C, C + 2), 14, 2.5f), Palette.OutlineFor(Palette.Dough).WithAlpha(0.6f));
        (float X, float Y, float A, string Color)[] sprinkles =
        [
            (-22, -22, 30, "#FFFFFF"), (6, -32, 100, "#7ED6F7"), (26, -16, 60, "#FFE15A"), (30, 10, 140, "#FFFFFF"),
            (14, 28, 20, "#7ED6F7"), (-12, 30, 120, "#FFE15A"), (-31, 6, 80, "#7ED6F7"), (-28, -8, 160, "#FFE15A"),
            (-4, -26, 170, "#FFE15A"), (20, -28, 10, "#FFFFFF"),
        ];
        foreach (var (x, y, a, color) in sprinkles)
        {
            // Half the sprinkle's length, turned by its angle in degrees and laid off both ways
            // from its middle. The middles lie between 26 and 35 units from the centre, inside the
            // icing's ring of 19 to 36.8.
            var dir = Direction(a) * 4.5f;
            p.Fill(Capsule(V(C + x, C + y) - dir, V(C + x, C + y) + dir, 2.6f), Rgba.Hex(color));
        }
    }

    // A small white cup on a saucer, dark coffee with crema, and a wisp of steam.
    private static void Espresso(Painter p)
    {
        var saucer = Ellipse(V(C, C + 38), 50, 12);
        // The circle rounds off the box's lower corners. The walls run straight down to about C +
        // 30, where the circle is 32 wide on either side, then curve in to a flat base at C + 40.
        var cup = Intersect(Box(V(C - 4, C + 12), V(32, 28), 0), Circle(V(C - 4, C - 8), 50));
        var handle = Ring(V(C + 30, C + 10), 11, 4.5f);
        var steam = Union(
            Stroke(3.4f, V(C - 14, C - 22), V(C - 8, C - 32), V(C - 14, C - 44), V(C - 8, C - 54)),
            Stroke(3.4f, V(C + 6, C - 22), V(C + 12, C - 32), V(C + 6, C - 44), V(C + 12, C - 54)));
        p.Outline(Union(saucer, cup, handle), Palette.OutlineFor(Palette.Coffee));
        p.Body(saucer, Palette.Porcelain.Darker(0.9f), shade: 0.85f);
        // The handle goes on before the cup, because the left part of its ring lies inside the cup
        // and has to be covered.
        p.Body(handle, Palette.Porcelain, shine: 0f);
        p.Body(cup, Palette.Porcelain, shade: 0.86f);
        var surface = Ellipse(V(C - 4, C - 15), 30, 7);
        p.Fill(surface, Palette.Crema);
        p.Fill(Ellipse(V(C - 4, C - 14.5f), 25, 5), Palette.Coffee);
        // The steam is left out of the outline, so a slightly larger, faint dark copy goes
        // underneath to keep the white wisps visible on a light background.
        p.Fill(Rounded(steam, 1.5f), Palette.OutlineFor(Palette.Coffee).WithAlpha(0.35f));
        p.Fill(steam, Palette.White.WithAlpha(0.95f));
    }

    // A taller cup with a foam dome and a latte-art heart.
    private static void Cappuccino(Painter p)
    {
        var body = Intersect(Box(V(C - 6, C + 16), V(38, 38), 0), Circle(V(C - 6, C - 30), 84), Box(V(C - 6, C + 16), V(38, 38), 14));
        var handle = Ring(V(C + 34, C + 14), 14, 5f);
        var foam = Union(Ellipse(V(C - 6, C - 22), 42, 17), Circle(V(C - 22, C - 28), 13), Circle(V(C + 4, C - 32), 15));
        var cupColor = Rgba.Hex("#E8775E");
        p.Outline(Union(body, handle, foam), Palette.OutlineFor(cupColor));
        p.Body(handle, cupColor, shine: 0f);
        p.Body(body, cupColor);
        p.Fill(Box(V(C - 6, C + 24), V(40, 5)), Palette.Porcelain.WithAlpha(0.9f));
        // Painted after the body because the foam reaches 17 units below the cup's rim and should
        // hide it.
        p.Body(foam, Palette.Foam, shade: 0.9f, shine: 0.6f);
        var heart = Heart(V(C - 6, C - 26), 11f);
        p.Fill(heart, Palette.Crema);
    }

    /// <summary>
    /// Two overlapping circles for the lobes and a triangle for the point, all in proportion to
    /// `size`. At size 11 the lobes sit 6.05 either side of the centre and the point is 11.55 below
    /// it, before rounding.
    /// </summary>
    private static Sdf Heart(Vector2 centre, float size)
    {
        var left = Circle(centre + V(-size * 0.55f, -size * 0.25f), size * 0.62f);
        var right = Circle(centre + V(size * 0.55f, -size * 0.25f), size * 0.62f);
        var tip = Polygon(centre + V(-size * 1.12f, -size * 0.05f), centre + V(size * 1.12f, -size * 0.05f), centre + V(0, size * 1.05f));
        return Union(left, right, Rounded(tip, 0.5f));
    }

    /// <summary>
    /// Paints the head, then the features on top of it in ink. Angles from 180 to 360 are the upper
    /// half of a circle and 0 to 180 the lower half, which decides whether an arc reads as a smile
    /// or a frown.
    /// </summary>
    private static void Mood(Painter p, Rgba color, MoodFace face)
    {
        var head = Circle(V(C, C), 48);
        p.Solid(head, color);
        var ink = Palette.Face;
        switch (face)
        {
            case MoodFace.Happy:
                p.Fill(Arc(V(C - 17, C - 6), 8, 4f, 200f, 340f), ink);
                p.Fill(Arc(V(C + 17, C - 6), 8, 4f, 200f, 340f), ink);
                // The box starts at the circle's centre, so only the lower half is left: an open,
                // laughing mouth.
                p.Fill(Intersect(Circle(V(C, C + 6), 24), Box(V(C, C + 22), V(30, 16))), ink);
                // The tongue is clipped by a circle with the mouth's centre but a radius 3
                // smaller, which keeps a dark lip below it.
                p.Fill(Intersect(Circle(V(C, C + 30), 12), Circle(V(C, C + 6), 21)), Palette.Cheek.Darker(0.9f));
                p.Fill(Ellipse(V(C - 32, C + 12), 8, 5), Palette.Cheek.WithAlpha(0.7f));
                p.Fill(Ellipse(V(C + 32, C + 12), 8, 5), Palette.Cheek.WithAlpha(0.7f));
                break;
            case MoodFace.Neutral:
                p.Fill(Ellipse(V(C - 17, C - 8), 6, 8), ink);
                p.Fill(Ellipse(V(C + 17, C - 8), 6, 8), ink);
                p.Fill(Capsule(V(C - 16, C + 22), V(C + 16, C + 22), 4.5f), ink);
                break;
            case MoodFace.Unhappy:
                p.Fill(Ellipse(V(C - 17, C - 6), 6, 8), ink);
                p.Fill(Ellipse(V(C + 17, C - 6), 6, 8), ink);
                // The brows rise towards the nose (C - 22 to C - 26), which looks worried; in the
                // angry face they fall towards it.
                p.Fill(Capsule(V(C - 27, C - 22), V(C - 12, C - 26), 3.5f), ink);
                p.Fill(Capsule(V(C + 27, C - 22), V(C + 12, C - 26), 3.5f), ink);
                p.Fill(Arc(V(C, C + 36), 17, 4.5f, 220f, 320f), ink);
                break;
            // Covers `Angry`, and also any value without a case of its own.
            default:
                p.Fill(Ellipse(V(C - 17, C - 2), 6.5f, 7), ink);
                p.Fill(Ellipse(V(C + 17, C - 2), 6.5f, 7), ink);
                p.Fill(Capsule(V(C - 30, C - 24), V(C - 8, C - 14), 4.5f), ink);
                p.Fill(Capsule(V(C + 30, C - 24), V(C + 8, C - 14), 4.5f), ink);
                // The mirror of the happy mouth: the box ends at the ellipse's centre, so only its
                // upper half is left and the corners turn down.
                p.Fill(Intersect(Ellipse(V(C, C + 34), 20, 15), Box(V(C, C + 24), V(24, 10))), ink);
                break;
        }
    }

    private static void Padlock(Painter p)
    {
        // A half circle with two straight legs of the same thickness. The legs end at C + 2, ten
        // units below the body's top edge, and the body is painted later, so their round ends are
        // hidden.
        var shackle = Union(Arc(V(C, C - 14), 22, 6.5f, 180f, 360f), Capsule(V(C - 22, C - 14), V(C - 22, C + 2), 6.5f), Capsule(V(C + 22, C - 14), V(C + 22, C + 2), 6.5f));
        var body = Box(V(C, C + 22), V(38, 30), 9);
        p.Outline(Union(shackle, body), Palette.OutlineFor(Palette.Gold));
        p.Body(shackle, Palette.Steel);
        p.Body(body, Palette.Gold);
        var keyhole = Union(Circle(V(C, C + 16), 7), Rounded(Polygon(V(C - 3.5f, C + 18), V(C + 3.5f, C + 18), V(C + 5.5f, C + 34), V(C - 5.5f, C + 34)), 1f));
        p.Fill(keyhole, Palette.OutlineFor(Palette.Gold));
    }

    /// <summary>
    /// Only the up arrow is drawn out; `angle` turns it clockwise about the centre, in degrees, so
    /// 90 points right and 270 left.
    /// </summary>
    private static void Arrow(Painter p, float angle)
    {
        var up = Rounded(Polygon(V(C, C - 46), V(C + 40, C - 2), V(C + 17, C - 2), V(C + 17, C + 44), V(C - 17, C + 44), V(C - 17, C - 2), V(C - 40, C - 2)), 4f);
        p.Solid(Rotate(up, V(C, C), angle), Palette.Blue);
    }

    private static void StarIcon(Painter p) => p.Solid(Shapes.Star(V(C, C + 4), 54, 24, 5, 7f), Palette.Gold);

    private static void Settings(Painter p)
    {
        // Starts with the gear's disc; the teeth are added to the same list so that everything is
        // joined into one shape with one outline.
        var teeth = new List<Sdf> { Circle(V(C, C), 36) };
        for (var i = 0; i < 8; i++)
        {
            // Adding 90 degrees points the box's longer half size, 10, along the radius. A tooth
            // thus reaches from 30 to 50 units out, and its inner 6 units are buried in the disc
            // of radius 36, which leaves no gap at the root.
            teeth.Add(Box(V(C, C) + (Direction(i * 45f) * 40f), V(9, 10), 3.5f, (i * 45f) + 90f));
        }

        var gear = Subtract(Union([.. teeth]), Circle(V(C, C), 15));
        p.Solid(gear, Palette.Grey);
    }

    private static void Close(Painter p)
    {
        // The strokes are joined before painting, so no outline crosses the middle of the X.
        var x = Union(Capsule(V(C - 30, C - 30), V(C + 30, C + 30), 12), Capsule(V(C + 30, C - 30), V(C - 30, C + 30), 12));
        p.Solid(x, Palette.Red);
    }

    private static void Pause(Painter p)
    {
        p.Solid(Union(Box(V(C - 19, C), V(12, 40), 6), Box(V(C + 19, C), V(12, 40), 6)), Palette.Blue);
    }

    private static void Play(Painter p)
    {
        // `Rounded` pushes the edge outwards by 8 while softening the corners, so the tip reaches
        // about C + 46 and not C + 38.
        p.Solid(Rounded(Polygon(V(C - 26, C - 38), V(C + 38, C), V(C - 26, C + 38)), 8f), Palette.Green);
    }

    // A red slash across a glyph, with a gap cut around it so both read at small sizes.
    private static void OffSlash(Painter p, Sdf glyph, Rgba color, Action<Sdf> drawGlyph)
    {
        var slash = Capsule(V(C - 40, C - 40), V(C + 40, C + 40), 7);
        // The glyph is cut before it is drawn, by a slash widened by the outline width plus 3. The
        // callback must paint the shape it is given, not the whole glyph, or the gap is lost. The
        // slash goes on last.
        drawGlyph(Subtract(glyph, Rounded(slash, Painter.OutlineWidth + 3f)));
        p.Solid(slash, Palette.Red);
    }

    private static void Sound(Painter p, bool off)
    {
        var speaker = Union(Box(V(C - 32, C), V(12, 16), 3), Rounded(Polygon(V(C - 28, C - 14), V(C - 4, C - 34), V(C - 4, C + 34), V(C - 28, C + 14)), 3f));
        // The arcs open to the right, and their negative start angles let the range pass through 0
        // without a break.
        var waves = Union(Arc(V(C - 4, C), 20, 5f, -45f, 45f), Arc(V(C - 4, C), 38, 5f, -48f, 48f));
        var glyph = off ? speaker : Union(speaker, waves);
        if (off)
        {
            // With sound off the outer wave is dropped and the inner one stays, leaving a simpler
            // glyph under the slash.
            OffSlash(p, Union(speaker, Arc(V(C - 4, C), 20, 5f, -45f, 45f)), Palette.Blue, g => p.Solid(g, Palette.Blue));
        }
        else
        {
            p.Solid(glyph, Palette.Blue);
        }
    }

    private static void MusicNote(Painter p, bool off)
    {
        // The right-hand head, stem and beam end sit 10 units higher than the left ones, so the
        // note slants evenly; move one and the others must move with it.
        var heads = Union(Ellipse(V(C - 24, C + 30), 15, 11, -20), Ellipse(V(C + 26, C + 20), 15, 11, -20));
        var stems = Union(Box(V(C - 12, C - 4), V(4.5f, 34)), Box(V(C + 38, C - 14), V(4.5f, 34)));
        // The beam's ends line up with the stems' outer edges, C - 16.5 and C + 42.5, and it
        // covers the stems' square tops.
        var beam = Polygon(V(C - 16.5f, C - 42), V(C + 42.5f, C - 52), V(C + 42.5f, C - 36), V(C - 16.5f, C - 26));
        var note = Union(heads, stems, beam);
        if (off)
        {
            OffSlash(p, note, Palette.Blue, g => p.Solid(g, Palette.Blue));
        }
        else
        {
            p.Solid(note, Palette.Blue);
        }
    }

    private static void Vibration(Painter p, bool off)
    {
        var phone = Box(V(C, C), V(20, 36), 7);
        var screen = Box(V(C, C - 3), V(13, 25), 3);
        var buzz = Union(
            Stroke(3.8f, V(C - 32, C - 20), V(C - 40, C - 10), V(C - 32, C), V(C - 40, C + 10), V(C - 32, C + 20)),
            Stroke(3.8f, V(C + 32, C - 20), V(C + 40, C - 10), V(C + 32, C), V(C + 40, C + 10), V(C + 32, C + 20)));
        // Paints the phone from whatever outline it gets, so the whole phone and the one cut by
        // the slash share the same code.
        void DrawPhone(Sdf body)
        {
            p.Solid(body, Palette.Blue);
            // Clipping the screen to `body` carries the slash's gap through the screen as well.
            p.Fill(Intersect(screen, body), Palette.Blue.Lighter(0.65f));
        }

        if (off)
        {
            // The buzz lines are left out when vibration is off; only the phone is struck through.
            OffSlash(p, phone, Palette.Blue, DrawPhone);
        }
        else
        {
            p.Solid(buzz, Palette.Blue);
            DrawPhone(phone);
        }
    }

    private static void Check(Painter p) => p.Solid(Stroke(11f, V(C - 36, C + 2), V(C - 10, C + 28), V(C + 38, C - 28)), Palette.Green);

    private static void Plus(Painter p) =>
        p.Solid(Union(Capsule(V(C, C - 38), V(C, C + 38), 13), Capsule(V(C - 38, C), V(C + 38, C), 13)), Palette.Green);

    // The barista: a smiling head under the green cap, the green apron over a white shirt.
    private static void Barista(Painter p)
    {
        var skin = Rgba.Hex("#F2C9A0");
        var capGreen = Rgba.Hex("#3E8E5A");
        // The first box rounds the shoulders; the second cuts it off at C + 54, above its lower
        // end at C + 62, so the bust ends in a flat edge.
        var shoulders = Intersect(Box(V(C, C + 36), V(44, 26), 22), Box(V(C, C + 32), V(50, 22)));
        // Clipped to the shoulders, because the apron's box would otherwise hang below that flat
        // edge.
        var apron = Intersect(shoulders, Box(V(C, C + 36), V(22, 26), 6));
        var head = Circle(V(C, C - 12), 27);
        // The box ends at the circle's centre line, leaving a half dome. The cap is painted after
        // the head to cover its top, and before the eyes and smile.
        var crown = Intersect(Circle(V(C - 2, C - 22), 29), Box(V(C - 2, C - 40), V(32, 18)));
        var brim = Capsule(V(C - 4, C - 22), V(C + 36, C - 20), 5.5f);
        var cap = Union(crown, brim);
        p.Outline(Union(shoulders, head, cap), Palette.OutlineFor(capGreen));
        p.Body(shoulders, Palette.Porcelain, shade: 0.86f);
        p.Body(apron, capGreen, shine: 0.3f);
        p.Body(head, skin, shade: 0.88f, shine: 0.3f);
        p.Body(cap, capGreen, shade: 0.8f);
        p.Fill(Ellipse(V(C - 10, C - 6), 3.6f, 4.6f), Palette.Face);
        p.Fill(Ellipse(V(C + 10, C - 6), 3.6f, 4.6f), Palette.Face);
        p.Fill(Arc(V(C, C), 9, 2.6f, 30f, 150f), Palette.Face);
    }

    // An assistant at work: an orange cap and a blue shirt, hugging a parcel.
    private static void Assistant(Painter p)
    {
        var skin = Rgba.Hex("#E8B48A");
        var cap = Rgba.Hex("#F08A3C");
        var shirt = Rgba.Hex("#4F86C6");
        var cardboard = Rgba.Hex("#C9915A");
        var body = Intersect(Box(V(C - 8, C + 34), V(36, 26), 20), Box(V(C - 8, C + 30), V(44, 22)));
        var head = Circle(V(C - 8, C - 18), 24);
        var crown = Intersect(Circle(V(C - 8, C - 26), 25), Box(V(C - 8, C - 42), V(28, 16)));
        var brim = Capsule(V(C - 12, C - 27), V(C + 22, C - 25), 5f);
        // The parcel is painted after the body and face, and the hands after the parcel. The hands
        // are centred 2 units inside its left and right edges, so they overlap both sides and seem
        // to grip it.
        var parcel = Box(V(C + 20, C + 20), V(26, 22), 4);
        var hands = Union(Circle(V(C - 4, C + 22), 7), Circle(V(C + 44, C + 22), 7));
        p.Outline(Union(body, head, crown, brim, parcel, hands), Palette.OutlineFor(shirt));
        p.Body(body, shirt);
        p.Body(head, skin, shade: 0.88f, shine: 0.3f);
        p.Body(Union(crown, brim), cap, shade: 0.8f);
        p.Fill(Ellipse(V(C - 16, C - 12), 3.2f, 4.2f), Palette.Face);
        p.Fill(Ellipse(V(C + 1, C - 12), 3.2f, 4.2f), Palette.Face);
        p.Fill(Arc(V(C - 8, C - 6), 7, 2.4f, 30f, 150f), Palette.Face);
        p.Body(parcel, cardboard, shade: 0.85f);
        p.Fill(Box(V(C + 20, C + 20), V(4, 22)), Palette.Gold.Darker(0.85f));
        p.Body(hands, skin, shine: 0f);
    }

    // A rewarded video: a rounded screen with a play mark.
    private static void Video(Painter p)
    {
        var screen = Box(V(C, C), V(50, 38), 12);
        p.Solid(screen, Palette.Red);
        // The play mark is shifted right, from C - 12 to C + 20, since a triangle's weight lies
        // towards its flat side.
        p.Fill(Rounded(Polygon(V(C - 12, C - 20), V(C + 20, C), V(C - 12, C + 20)), 3f), Palette.White);
    }

    // A pink pastry box with its lid up and a donut sitting in it.
    private static void DonutBox(Painter p)
    {
        var boxColor = Rgba.Hex("#F59AC0");
        var lid = Rounded(Polygon(V(C - 42, C - 8), V(C + 42, C - 8), V(C + 34, C - 46), V(C - 34, C - 46)), 4f);
        var front = Box(V(C, C + 32), V(48, 19), 7);
        // The donut reaches down to C + 21 while the box front starts at C + 13. Painting lid,
        // donut, then front hides its lowest 8 units, so it appears to sit inside.
        var donut = Ellipse(V(C, C + 4), 32, 17);
        p.Outline(Union(lid, front, donut), Palette.OutlineFor(boxColor));
        p.Body(lid, boxColor.Darker(0.85f), shade: 1f, shine: 0f);
        p.Fill(Rounded(Polygon(V(C - 30, C - 14), V(C + 30, C - 14), V(C + 25, C - 40), V(C - 25, C - 40)), 3f), Palette.White.WithAlpha(0.35f));
        p.Body(donut, Palette.Dough, shade: 0.9f);
        p.Fill(Subtract(Ellipse(V(C, C + 1), 27, 13), Ellipse(V(C, C + 1), 9, 4.5f)), Palette.Icing);
        // The hole is painted on as a dark ellipse, not cut out, as the lid and box would
        // otherwise need to show through it.
        p.Fill(Ellipse(V(C, C + 1), 8, 4), Palette.OutlineFor(Palette.Dough).WithAlpha(0.7f));
        p.Body(front, boxColor);
        p.Fill(Box(V(C, C + 33), V(48, 5)), Palette.White.WithAlpha(0.85f));
    }

    // A waiter's round tray with a domed cover.
    private static void Waiter(Painter p)
    {
        var tray = Ellipse(V(C, C + 30), 54, 11);
        // The box ends at C + 26, the circle's centre, so the cover is a half dome of radius 42.
        // It is painted after the tray and hides the tray's far edge.
        var dome = Intersect(Circle(V(C, C + 26), 42), Box(V(C, C - 2), V(44, 28)));
        var knob = Circle(V(C, C - 20), 8);
        p.Outline(Union(tray, dome, knob), Palette.OutlineFor(Palette.Steel));
        p.Body(tray, Palette.Steel.Darker(0.85f), shade: 0.85f);
        p.Body(dome, Palette.Steel, shade: 0.8f, shine: 1f);
        p.Body(knob, Palette.Steel.Darker(0.9f));
        // A darker rim along the foot of the dome, as wide as the dome's base, which separates it
        // from the tray.
        p.Fill(Box(V(C, C + 24), V(42, 2.5f)), Palette.Steel.Darker(0.7f));
    }
}
