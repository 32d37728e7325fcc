/*
 * Draws the UI's pictures as Raylib shapes, so they need an active drawing frame and later shapes
 * cover earlier ones. Draw picks the shapes by sprite name, DrawRadial does the same for a partial
 * sweep, and DrawFlag works from a number instead of a name. Sizes are mostly fractions of the
 * rectangle's shorter side or of the circle that fits in it, which lets a picture scale without
 * blurring. Colours are floats from 0 to 1 until ToColor turns them into bytes. Nothing here
 * changes between calls; the static fields are fixed colours.
 */
using System.Numerics;
using Raylib_cs;

namespace Junction.Desktop;

/// <summary>
/// The UI's named pictures, drawn from shapes at whatever size they are shown (no texture to stretch).
/// Rectangles are y-down window-style; the tint multiplies every colour used.
/// </summary>
public static class SpriteArt
{
    /// <summary>
    /// Clamping comes before the cast to byte, because a cast alone could wrap a too bright channel
    /// round to a dark one: 1.2 gives 306, held at 255.
    /// </summary>
    public static Color ToColor(Vector4 c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.X * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.Y * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.Z * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.W * 255f), 0, 255));

    /// <summary>
    /// k scales only red, green and blue; opacity has its own factor, so a darker shade stays as
    /// opaque as the tint unless alpha says otherwise.
    /// </summary>
    static Color Shade(Vector4 tint, float k, float alpha = 1f) =>
        ToColor(new Vector4(tint.X * k, tint.Y * k, tint.Z * k, tint.W * alpha));

    /// <summary>
    /// Moves the tint towards another colour by t: a channel of 0.4 mixed towards white by 0.25
    /// becomes 0.55. Opacity still follows the tint, so highlights fade out together with the
    /// picture.
    /// </summary>
    static Color Mix(Vector4 tint, Vector3 toward, float t, float alpha = 1f) =>
        ToColor(new Vector4(Vector3.Lerp(new Vector3(tint.X, tint.Y, tint.Z), toward, t), tint.W * alpha));

    /// <summary>
    /// Multiplies channel by channel, opacity included, so a white tint leaves c as it is.
    /// </summary>
    static Color Times(Vector4 tint, Vector4 c) => ToColor(tint * c);

    /// <summary>
    /// Raylib takes corner rounding as a fraction of half the shorter side, not in pixels. A radius
    /// of 30 on a 200 by 100 rectangle gives 2 * 30 / 100 = 0.6; an empty rectangle gives 0 rather
    /// than a division by zero.
    /// </summary>
    static float Roundness(Rectangle r, float radius)
    {
        float m = MathF.Min(r.Width, r.Height);
        return m <= 0f ? 0f : Math.Clamp(2f * radius / m, 0f, 1f);
    }

    /// <summary>
    /// One segment per two pixels of radius, kept from 6 to 48: radius 30 gives 15, radius 5 gives
    /// 6. Callers that draw rings or sectors double it.
    /// </summary>
    static int Segments(float radius) => Math.Clamp((int)(radius / 2f), 6, 48);

    /// <summary>Draws sprite <paramref name="name"/> (null: a plain rectangle) filling <paramref name="r"/>.</summary>
    public static void Draw(string? name, Rectangle r, Vector4 tint)
    {
        // An empty or fully transparent picture stops here, so the cases below can rely on a
        // positive size.
        if (r.Width <= 0f || r.Height <= 0f || tint.W <= 0f) return;
        float m = MathF.Min(r.Width, r.Height);
        switch (name)
        {
            case null:
                Raylib.DrawRectangleRec(r, ToColor(tint));
                break;
            case "button":
            {
                // A raised face: a darker lip below the face.
                float lip = MathF.Max(2f, r.Height * 0.07f);
                float radius = m * 0.3f;
                // The face and the lip behind it have the same size, so one roundness fits both.
                // With a height of 100 the lip is 7: the face covers 0 to 93, the darker copy
                // covers 7 to 100, and only its bottom strip shows because it is drawn first.
                var face = new Rectangle(r.X, r.Y, r.Width, r.Height - lip);
                Raylib.DrawRectangleRounded(new Rectangle(r.X, r.Y + lip, r.Width, r.Height - lip), Roundness(face, radius), Segments(radius), Shade(tint, 0.72f));
                Raylib.DrawRectangleRounded(face, Roundness(face, radius), Segments(radius), ToColor(tint));
                // The highlight is inset by half the corner radius on both sides, which keeps it
                // clear of the rounded corners.
                var shine = new Rectangle(face.X + radius * 0.5f, face.Y + face.Height * 0.1f, face.Width - radius, face.Height * 0.28f);
                Raylib.DrawRectangleRounded(shine, 1f, Segments(shine.Height), Mix(tint, Vector3.One, 0.25f, 0.35f));
                break;
            }
            case "button.round":
            {
                // In a rectangle that is not square, the largest circle that fits is drawn at the
                // centre.
                var c = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
                float rad = m * 0.5f;
                Raylib.DrawCircleV(c, rad, ToColor(tint));
                Raylib.DrawRing(c, rad * 0.9f, rad, 0f, 360f, Segments(rad) * 2, Mix(tint, Vector3.One, 0.35f));
                break;
            }
            case "card":
            case "card.disabled":
            {
                bool off = name == "card.disabled";
                // A disabled card goes 60% of the way to mid grey and keeps 80% of its opacity: a
                // white channel becomes 0.76. The shadow and border below use t as well, so they
                // fade with it.
                var t = off ? new Vector4(Vector3.Lerp(new Vector3(tint.X, tint.Y, tint.Z), new Vector3(0.6f), 0.6f), tint.W * 0.8f) : tint;
                float radius = m * 0.12f;
                // The shadow is shifted down by 3% of the shorter side and so reaches past the
                // bottom of r by that much.
                Raylib.DrawRectangleRounded(new Rectangle(r.X, r.Y + m * 0.03f, r.Width, r.Height), Roundness(r, radius), Segments(radius), ToColor(new Vector4(0f, 0f, 0f, 0.25f * t.W)));
                Raylib.DrawRectangleRounded(r, Roundness(r, radius), Segments(radius), ToColor(t));
                Raylib.DrawRectangleRoundedLinesEx(r, Roundness(r, radius), Segments(radius), MathF.Max(1f, m * 0.015f), Shade(t, 0.75f));
                break;
            }
            case "panel":
            {
                float radius = m * 0.07f;
                Raylib.DrawRectangleRounded(r, Roundness(r, radius), Segments(radius), ToColor(tint));
                break;
            }
            case "pill":
                // Roundness 1 makes the ends half circles, whose radius is half the shorter side.
                Raylib.DrawRectangleRounded(r, 1f, Segments(m * 0.5f), ToColor(tint));
                break;
            case "coin":
                DrawCoin(r, tint);
                break;
            case "ring":
                DrawRingSector(r, tint, 0f, 360f);
                break;
            default:
                // The null case above has already caught a missing name. A name that matches
                // nothing still gets a rounded rectangle, so it shows up on screen.
                if (name.StartsWith("emoji", StringComparison.Ordinal)) DrawFace(name, r, tint);
                else
                {
                    float radius = m * 0.15f;
                    Raylib.DrawRectangleRounded(r, Roundness(r, radius), Segments(radius), ToColor(tint));
                }
                break;
        }
    }

    /// <summary>A radial fill: the sprite's pie slice (a ring's arc), angles in degrees clockwise on screen.</summary>
    public static void DrawRadial(string? name, Rectangle r, Vector4 tint, float startDeg, float endDeg)
    {
        // Only the ring keeps its hole. Other names, null included, become a flat pie slice
        // without the details Draw would give them.
        if (name == "ring") DrawRingSector(r, tint, startDeg, endDeg);
        else
        {
            var c = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
            float rad = MathF.Min(r.Width, r.Height) * 0.5f;
            Raylib.DrawCircleSector(c, rad, startDeg, endDeg, Segments(rad) * 2, ToColor(tint));
        }
    }

    static void DrawRingSector(Rectangle r, Vector4 tint, float startDeg, float endDeg)
    {
        var c = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        float rad = MathF.Min(r.Width, r.Height) * 0.5f;
        // A sweep this small has nothing to show; the test ignores the direction of the sweep.
        if (MathF.Abs(endDeg - startDeg) < 0.01f) return;
        Raylib.DrawRing(c, rad * 0.82f, rad, startDeg, endDeg, Segments(rad) * 2, ToColor(tint));
    }

    static void DrawCoin(Rectangle r, Vector4 tint)
    {
        var c = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        float rad = MathF.Min(r.Width, r.Height) * 0.5f;
        int seg = Segments(rad) * 2;
        // The dark disc is moved down by 6% of the radius to look like the coin's thickness. At
        // radius 50 it ends at 53 below the centre and the face at 48.5, leaving a 4.5 pixel
        // crescent at the bottom and none at the top.
        Raylib.DrawCircleV(c + new Vector2(0f, rad * 0.06f), rad, Shade(tint, 0.6f));
        Raylib.DrawCircleV(c, rad * 0.97f, ToColor(tint));
        Raylib.DrawRing(c, rad * 0.66f, rad * 0.76f, 0f, 360f, seg, Shade(tint, 0.78f));
        // A simple embossed bar in the middle and a glint.
        Raylib.DrawRectangleRec(new Rectangle(c.X - rad * 0.1f, c.Y - rad * 0.38f, rad * 0.2f, rad * 0.76f), Shade(tint, 0.78f));
        Raylib.DrawCircleV(c + new Vector2(-rad * 0.42f, -rad * 0.42f), rad * 0.12f, Mix(tint, Vector3.One, 0.7f, 0.8f));
    }

    /// <summary>
    /// Face colours as seen under a white tint; DrawFace passes them through Times.
    /// </summary>
    static readonly Vector4 Skin = new(1f, 0.84f, 0.25f, 1f);
    static readonly Vector4 Ink = new(0.25f, 0.16f, 0.08f, 1f);
    static readonly Vector4 White = Vector4.One;

    /// <summary>A round face; its name says the mood (fear, happy, sad, shocked, cool, party, dizzy...).</summary>
    static void DrawFace(string name, Rectangle r, Vector4 tint)
    {
        var c = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        float rad = MathF.Min(r.Width, r.Height) * 0.5f;
        int seg = Segments(rad) * 2;
        // Moods are case-sensitive substrings and may overlap. The eyes try cool, dizzy, then
        // fear; the mouth tries fear or dizzy, then sad. A name that matches none, such as one
        // with "happy", gets plain eyes and the smile.
        bool fear = name.Contains("fear") || name.Contains("shock") || name.Contains("scared");
        bool sad = name.Contains("sad");
        bool cool = name.Contains("cool");
        bool dizzy = name.Contains("dizzy");
        bool party = name.Contains("party");

        // The full ink disc stays visible as an outline 6% of the radius wide around the skin.
        Raylib.DrawCircleV(c, rad, Times(tint, Ink));
        Raylib.DrawCircleV(c, rad * 0.94f, Times(tint, Skin));
        // Angles start at the right and run clockwise on screen, so 270 is straight up and 200 to
        // 340 covers the top of the head.
        if (fear)
        {
            // Gone pale at the top.
            Raylib.DrawCircleSector(c, rad * 0.94f, 200f, 340f, seg, Times(tint, new Vector4(0.55f, 0.7f, 1f, 0.9f)));
        }
        // Glasses, crosses, eyeballs and brows are all placed from these two centres, so moving
        // them moves the whole set.
        var eyeL = c + new Vector2(-rad * 0.35f, -rad * 0.18f);
        var eyeR = c + new Vector2(rad * 0.35f, -rad * 0.18f);
        if (cool)
        {
            var glasses = Times(tint, new Vector4(0.08f, 0.08f, 0.12f, 1f));
            Raylib.DrawRectangleRounded(new Rectangle(eyeL.X - rad * 0.3f, eyeL.Y - rad * 0.15f, rad * 0.6f, rad * 0.34f), 0.5f, 6, glasses);
            Raylib.DrawRectangleRounded(new Rectangle(eyeR.X - rad * 0.3f, eyeR.Y - rad * 0.15f, rad * 0.6f, rad * 0.34f), 0.5f, 6, glasses);
            Raylib.DrawLineEx(eyeL, eyeR, MathF.Max(1f, rad * 0.08f), glasses);
        }
        else if (dizzy)
        {
            float e = rad * 0.15f, w = MathF.Max(1f, rad * 0.08f);
            var ink = Times(tint, Ink);
            Cross(eyeL, e, w, ink);
            Cross(eyeR, e, w, ink);
        }
        else if (fear)
        {
            Raylib.DrawCircleV(eyeL, rad * 0.2f, Times(tint, White));
            Raylib.DrawCircleV(eyeR, rad * 0.2f, Times(tint, White));
            Raylib.DrawCircleV(eyeL, rad * 0.08f, Times(tint, Ink));
            Raylib.DrawCircleV(eyeR, rad * 0.08f, Times(tint, Ink));
            // Brows raised high and slanted up towards the middle.
            float w = MathF.Max(1f, rad * 0.07f);
            Raylib.DrawLineEx(eyeL + new Vector2(-rad * 0.2f, -rad * 0.28f), eyeL + new Vector2(rad * 0.15f, -rad * 0.4f), w, Times(tint, Ink));
            Raylib.DrawLineEx(eyeR + new Vector2(rad * 0.2f, -rad * 0.28f), eyeR + new Vector2(-rad * 0.15f, -rad * 0.4f), w, Times(tint, Ink));
        }
        else
        {
            // Raylib's ellipse takes a whole-pixel centre, so the position is cut to an integer
            // here, unlike the circles above.
            Raylib.DrawEllipse((int)eyeL.X, (int)eyeL.Y, rad * 0.09f, rad * 0.15f, Times(tint, Ink));
            Raylib.DrawEllipse((int)eyeR.X, (int)eyeR.Y, rad * 0.09f, rad * 0.15f, Times(tint, Ink));
        }

        var mouth = c + new Vector2(0f, rad * 0.42f);
        if (fear || dizzy)
        {
            Raylib.DrawEllipse((int)mouth.X, (int)mouth.Y, rad * 0.2f, rad * 0.25f, Times(tint, Ink));
            Raylib.DrawEllipse((int)mouth.X, (int)(mouth.Y + rad * 0.06f), rad * 0.12f, rad * 0.13f, Times(tint, new Vector4(0.75f, 0.2f, 0.2f, 1f)));
        }
        else if (sad)
        {
            // The ring's centre lies below the mouth and only its upper arc is drawn, so the
            // corners turn down.
            Raylib.DrawRing(mouth + new Vector2(0f, rad * 0.25f), rad * 0.3f, rad * 0.38f, 200f, 340f, seg, Times(tint, Ink));
        }
        else
        {
            // The lower arc, 20 to 160 with 90 straight down, makes the smile.
            Raylib.DrawRing(c + new Vector2(0f, rad * 0.05f), rad * 0.45f, rad * 0.55f, 20f, 160f, seg, Times(tint, Ink));
        }
        if (party)
        {
            var top = new Vector2(c.X + rad * 0.35f, r.Y - rad * 0.35f);
            // Raylib wants triangle corners counter-clockwise as seen on screen: tip, left, right.
            // In another order the hat would be culled. The tip lies above r, outside the given
            // rectangle.
            Raylib.DrawTriangle(top, new Vector2(c.X + rad * 0.05f, r.Y + rad * 0.2f), new Vector2(c.X + rad * 0.7f, r.Y + rad * 0.28f), Times(tint, new Vector4(0.9f, 0.3f, 0.6f, 1f)));
        }
    }

    static void Cross(Vector2 at, float e, float width, Color color)
    {
        Raylib.DrawLineEx(at + new Vector2(-e, -e), at + new Vector2(e, e), width, color);
        Raylib.DrawLineEx(at + new Vector2(-e, e), at + new Vector2(e, -e), width, color);
    }

    /// <summary>An inline flag for sprite index <paramref name="index"/>: three bands in colours picked by the index.</summary>
    public static void DrawFlag(int index, Rectangle r, Vector4 tint)
    {
        // The multiplication scatters neighbouring indices, and the same index gives the same flag
        // each time. Index 2 gives 0x3C6EF362, whose low bytes 0x62, 0xF3 and 0x6E pick entries 2,
        // 3 and 6: blue, green, light blue from the top.
        uint h = (uint)index * 2654435761u;
        float band = r.Height / 3f;
        for (int i = 0; i < 3; i++)
        {
            uint k = (h >> (i * 8)) & 0xFF;
            var col = Palette[(int)(k % (uint)Palette.Length)];
            // The extra half pixel hides seams between bands; the next band paints over it.
            Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y + band * i, r.Width, band + 0.5f), Times(tint, col));
        }
        Raylib.DrawRectangleLinesEx(r, 1f, Times(tint, new Vector4(0f, 0f, 0f, 0.35f)));
    }

    /// <summary>
    /// Flags depend on both the order and the number of these entries, so adding or moving one
    /// recolours existing flags.
    /// </summary>
    static readonly Vector4[] Palette =
    {
        new(0.85f, 0.15f, 0.15f, 1f), new(1f, 1f, 1f, 1f), new(0.1f, 0.25f, 0.65f, 1f),
        new(0.05f, 0.55f, 0.25f, 1f), new(1f, 0.8f, 0.1f, 1f), new(0.1f, 0.1f, 0.1f, 1f),
        new(0.35f, 0.65f, 0.95f, 1f), new(0.95f, 0.5f, 0.1f, 1f),
    };
}
