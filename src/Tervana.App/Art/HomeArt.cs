/*
 * Paints the avatars, the white icons and the game cards in code on a PixelCanvas, then turns each
 * canvas into a sprite. A property runs its painter on the first read and keeps the result in a
 * static field, so later reads return the same object. Shapes go down in order and later ones
 * cover earlier ones, which makes the order of calls within a painter part of the picture. Avatars
 * and cards are laid out in absolute pixels, while icons use fractions of the canvas side. In
 * both, y grows downward, and shapes built from distances are negative inside.
 */
namespace Tervana.App.Art;

/// <summary>Pictures of the home scene, painted once in code: avatars, tab and menu icons, game cards.</summary>
public static class HomeArt
{
    private static readonly Color Ink = Color.Hex("#3A2E39");
    /// <summary>
    /// The alpha of 140 lets the fur or skin below show through, so one blush colour suits the
    /// different animals.
    /// </summary>
    private static readonly Color Blush = new(255, 120, 130, 140);

    // ------------------------------------------------------------------ avatars

    /// <summary>The animals to choose from, in the order of their toggles' names.</summary>
    public static readonly string[] AvatarNames = { "小猫", "小熊", "小兔", "熊猫", "小狐狸", "青蛙", "小鸡", "企鹅" };

    private static List<Sprite>? _avatars;

    /// <summary>
    /// The length of AvatarNames decides how many avatars are painted, and an avatar's place in the
    /// list is its index in the names. The first read paints the whole set at once. Callers share
    /// this one list, so adding to it or reordering it would change what the others see.
    /// </summary>
    public static List<Sprite> Avatars => _avatars ??= Enumerable.Range(0, AvatarNames.Length).Select(PaintAvatar).ToList();

    private static Sprite PaintAvatar(int index)
    {
        // The animal painters use pixel positions laid out for a side of 256 and centred on x =
        // 128. Changing this number alone would resize the backdrop circle but not the animals.
        const int s = 256;
        var c = new PixelCanvas(s, s);
        // One backdrop per name, in the order of AvatarNames and of the switch below. A new animal
        // needs an entry in all three: a missing colour throws an index error here, and a missing
        // case falls to the default and draws a penguin.
        string[] backs = { "#FFE2C2", "#E7D8C9", "#FFE0EC", "#DDF3E4", "#FFE9CF", "#D9F2FF", "#FFF5C2", "#DDE6FF" };
        c.Circle(s / 2f, s / 2f, s * 0.48f, Color.Hex(backs[index]));
        switch (index)
        {
            case 0: Cat(c, s); break;
            case 1: Bear(c, s); break;
            case 2: Bunny(c, s); break;
            case 3: Panda(c, s); break;
            case 4: Fox(c, s); break;
            case 5: Frog(c, s); break;
            case 6: Chick(c, s); break;
            default: Penguin(c, s); break;
        }
        return c.ToSprite("avatar-" + index, 100);
    }

    /// <summary>
    /// Draws eyes and optional cheeks in proportion to r, around the face's centre. With r = 80 the
    /// eyes sit 28.8 pixels to either side and 6.4 above cy, with radii 7.2 by 9.6. It must run
    /// after the head is filled, or the head would cover it.
    /// </summary>
    private static void Face(PixelCanvas c, float cx, float cy, float r, bool blush = true, float eyeGap = 0.36f)
    {
        c.Ellipse(cx - r * eyeGap, cy - r * 0.08f, r * 0.09f, r * 0.12f, Ink);
        c.Ellipse(cx + r * eyeGap, cy - r * 0.08f, r * 0.09f, r * 0.12f, Ink);
        // Both glints shift to the right by 0.03 r instead of mirroring each other, so the two
        // eyes look lit from the same side.
        c.Circle(cx - r * eyeGap + r * 0.03f, cy - r * 0.13f, r * 0.035f, Color.White);
        c.Circle(cx + r * eyeGap + r * 0.03f, cy - r * 0.13f, r * 0.035f, Color.White);
        if (blush)
        {
            c.Ellipse(cx - r * 0.58f, cy + r * 0.2f, r * 0.13f, r * 0.08f, Blush);
            c.Ellipse(cx + r * 0.58f, cy + r * 0.2f, r * 0.13f, r * 0.08f, Blush);
        }
    }

    /// <summary>
    /// Draws a smile as the lower arc of a ring of radius w / 2, so cy is near the mouth's bottom
    /// and not its middle. For w = 14 and cy = 186 the ring's centre is at y = 181.8, the part
    /// below 183.2 is kept, and the arc's lowest point is at 188.8.
    /// </summary>
    private static void Smile(PixelCanvas c, float cx, float cy, float w, Color color)
    {
        var ring = PixelCanvas.Outline(PixelCanvas.CircleD(cx, cy - w * 0.3f, w * 0.5f), w * 0.16f);
        // The second distance is negative where y > cy - 0.2 w, so the intersection drops the
        // upper part of the ring. The rectangle runs w to each side of (cx, cy), which encloses
        // the arc that remains.
        c.Shape(PixelCanvas.Intersect(ring, (x, y) => cy - w * 0.2f - y), color, new RectF(cx - w, cy - w, 2 * w, 2 * w));
    }

    private static void Cat(PixelCanvas c, int s)
    {
        var fur = Color.Hex("#FFA94D");
        // The right ear is the left one mirrored about x = 128, so each x becomes 256 - x: 62
        // pairs with 194, and 78 with 178. Ears come before the head so that the head hides their
        // lower corners.
        c.Polygon(new[] { new Vector2(62, 120), new Vector2(78, 44), new Vector2(122, 92) }, fur);
        c.Polygon(new[] { new Vector2(194, 120), new Vector2(178, 44), new Vector2(134, 92) }, fur);
        c.Polygon(new[] { new Vector2(76, 106), new Vector2(84, 64), new Vector2(108, 92) }, Color.Hex("#FFD0D8"));
        c.Polygon(new[] { new Vector2(180, 106), new Vector2(172, 64), new Vector2(148, 92) }, Color.Hex("#FFD0D8"));
        c.Ellipse(128, 146, 84, 72, fur);
        c.Ellipse(128, 176, 36, 24, Color.Hex("#FFE8CC"));
        Face(c, 128, 142, 80);
        c.Polygon(new[] { new Vector2(120, 162), new Vector2(136, 162), new Vector2(128, 172) }, Color.Hex("#FF7A8A"));
        Smile(c, 128, 186, 14, Ink);
        // side mirrors the whiskers: -1 runs them from x = 84 out to 42, 1 from 172 out to 214.
        // The upper one rises by 8 pixels and the lower one falls by 4, so they spread outward.
        foreach (int side in new[] { -1, 1 })
        {
            c.Line(128 + side * 44, 170, 128 + side * 86, 162, 3, Ink);
            c.Line(128 + side * 44, 178, 128 + side * 86, 182, 3, Ink);
        }
    }

    private static void Bear(PixelCanvas c, int s)
    {
        var fur = Color.Hex("#B07A50");
        c.Circle(70, 78, 32, fur);
        c.Circle(186, 78, 32, fur);
        c.Circle(70, 78, 17, Color.Hex("#E8B98F"));
        c.Circle(186, 78, 17, Color.Hex("#E8B98F"));
        c.Ellipse(128, 144, 88, 80, fur);
        c.Ellipse(128, 178, 40, 30, Color.Hex("#F1D3B3"));
        Face(c, 128, 138, 80);
        c.Ellipse(128, 166, 14, 10, Ink);
        Smile(c, 128, 190, 14, Ink);
    }

    private static void Bunny(PixelCanvas c, int s)
    {
        var fur = Color.Hex("#FFFFFF");
        c.Ellipse(96, 62, 22, 56, fur);
        c.Ellipse(160, 62, 22, 56, fur);
        c.Ellipse(96, 66, 10, 40, Color.Hex("#FFC2D1"));
        c.Ellipse(160, 66, 10, 40, Color.Hex("#FFC2D1"));
        c.Ellipse(128, 152, 82, 74, fur);
        // The thin rim gives the white head an edge against its pale backdrop. It follows the same
        // ellipse as the head, so the two must change together.
        c.Shape(PixelCanvas.Outline(PixelCanvas.EllipseD(128, 152, 82, 74), 3), Color.Hex("#F3D9E2"));
        Face(c, 128, 146, 78);
        c.Ellipse(128, 170, 10, 7, Color.Hex("#FF8FA8"));
        Smile(c, 128, 192, 13, Ink);
    }

    private static void Panda(PixelCanvas c, int s)
    {
        var black = Color.Hex("#2F2A33");
        c.Circle(68, 80, 30, black);
        c.Circle(188, 80, 30, black);
        c.Ellipse(128, 146, 88, 80, Color.White);
        c.Shape(PixelCanvas.Outline(PixelCanvas.EllipseD(128, 146, 88, 80), 3), Color.Hex("#D8D2DA"));
        // The panda builds its own eyes instead of calling Face, whose dark ellipses would vanish
        // on these black patches. Patch, white and pupil must be painted in that order.
        c.Ellipse(96, 138, 24, 30, black);
        c.Ellipse(160, 138, 24, 30, black);
        c.Circle(98, 136, 10, Color.White);
        c.Circle(158, 136, 10, Color.White);
        // Both pupils sit 2 pixels right of and 2 above the centres of their whites, so the eyes
        // look the same way instead of crossing.
        c.Circle(100, 134, 5, black);
        c.Circle(160, 134, 5, black);
        c.Ellipse(74, 170, 11, 7, Blush);
        c.Ellipse(182, 170, 11, 7, Blush);
        c.Ellipse(128, 168, 13, 9, black);
        Smile(c, 128, 192, 13, black);
    }

    private static void Fox(PixelCanvas c, int s)
    {
        var fur = Color.Hex("#FF7A3D");
        c.Polygon(new[] { new Vector2(52, 124), new Vector2(66, 40), new Vector2(120, 96) }, fur);
        c.Polygon(new[] { new Vector2(204, 124), new Vector2(190, 40), new Vector2(136, 96) }, fur);
        c.Polygon(new[] { new Vector2(68, 110), new Vector2(74, 62), new Vector2(104, 94) }, Color.Hex("#FFE5D0"));
        c.Polygon(new[] { new Vector2(188, 110), new Vector2(182, 62), new Vector2(152, 94) }, Color.Hex("#FFE5D0"));
        c.Ellipse(128, 146, 86, 72, fur);
        // White cheeks meeting at the muzzle.
        c.Polygon(new[] { new Vector2(48, 150), new Vector2(128, 148), new Vector2(128, 214), new Vector2(84, 196) }, Color.Hex("#FFF3E8"));
        c.Polygon(new[] { new Vector2(208, 150), new Vector2(128, 148), new Vector2(128, 214), new Vector2(172, 196) }, Color.Hex("#FFF3E8"));
        // With the blush on, its spots would be centred near y = 151.6 and straddle the upper edge
        // of the white cheeks, which lies at about y = 149 there.
        Face(c, 128, 136, 78, blush: false);
        c.Ellipse(128, 170, 12, 9, Ink);
        Smile(c, 128, 192, 12, Ink);
    }

    private static void Frog(PixelCanvas c, int s)
    {
        var skin = Color.Hex("#6ACB6E");
        // These bumps come before the head, which covers their lower halves and leaves the tops
        // standing out. The whites and pupils follow the head so that they stay visible, and they
        // replace the eyes Face would draw.
        c.Circle(86, 88, 34, skin);
        c.Circle(170, 88, 34, skin);
        c.Ellipse(128, 154, 92, 70, skin);
        c.Circle(86, 86, 22, Color.White);
        c.Circle(170, 86, 22, Color.White);
        c.Circle(90, 88, 11, Ink);
        c.Circle(174, 88, 11, Ink);
        c.Circle(93, 84, 4, Color.White);
        c.Circle(177, 84, 4, Color.White);
        c.Ellipse(70, 168, 14, 8, Blush);
        c.Ellipse(186, 168, 14, 8, Blush);
        var ring = PixelCanvas.Outline(PixelCanvas.CircleD(128, 150, 42), 7);
        // Keeps the ring only below y = 160, which is 10 pixels under its centre. The mouth
        // therefore runs from about x = 87 to 169 and reaches down to 192, inside the rectangle
        // given.
        c.Shape(PixelCanvas.Intersect(ring, (x, y) => 160 - y), Color.Hex("#2E7D32"), new RectF(80, 150, 96, 50));
    }

    private static void Chick(PixelCanvas c, int s)
    {
        var feather = Color.Hex("#FFD43B");
        // The crest feathers reach down to y = 72 and 74, while the body circle starts at y = 58.
        // Painted first, they have their lower ends hidden and seem to grow out of the head.
        c.Ellipse(128, 52, 10, 20, Color.Hex("#FFB000"));
        c.Ellipse(112, 58, 8, 16, Color.Hex("#FFB000"));
        c.Circle(128, 144, 86, feather);
        c.Ellipse(128, 150, 70, 64, Color.Hex("#FFE066"));
        Face(c, 128, 132, 80);
        c.Polygon(new[] { new Vector2(110, 152), new Vector2(146, 152), new Vector2(128, 176) }, Color.Hex("#FF8C2A"));
        c.Ellipse(46, 170, 18, 30, Color.Hex("#FFC61A"));
        c.Ellipse(210, 170, 18, 30, Color.Hex("#FFC61A"));
    }

    private static void Penguin(PixelCanvas c, int s)
    {
        var dark = Color.Hex("#34405A");
        c.Ellipse(128, 142, 90, 86, dark);
        // The two circles meet on the centre line at about y = 115 but reach up to 104 at their
        // own centres, so the dark head dips to a point between the eyes. Joining them with the
        // belly ellipse fills the white area as one shape.
        var face = PixelCanvas.Union(PixelCanvas.CircleD(100, 146, 42), PixelCanvas.CircleD(156, 146, 42));
        c.Shape(PixelCanvas.Union(face, PixelCanvas.EllipseD(128, 178, 62, 40)), Color.White);
        Face(c, 128, 142, 72);
        c.Polygon(new[] { new Vector2(114, 160), new Vector2(142, 160), new Vector2(128, 178) }, Color.Hex("#FFA630"));
    }

    // ------------------------------------------------------------------ icons (white shapes, tinted where used)

    private static Sprite? _home, _train, _user, _eyeOpen, _eyeClosed, _pencil, _face, _chat, _lock, _bin, _door, _phone, _star;

    public static Sprite HomeIcon => _home ??= Icon("icon-home", (c, m) =>
    {
        c.Polygon(new[] { new Vector2(m * 0.14f, m * 0.5f), new Vector2(m * 0.5f, m * 0.14f), new Vector2(m * 0.86f, m * 0.5f) }, Color.White);
        // The roof's base at 0.5 m overlaps the top of the walls at 0.44 m, so no gap shows. The
        // doorway cut out below runs past the walls' bottom edge at 0.86 m, which keeps its own
        // lower rounded corners out of the picture and leaves it open at the ground.
        var body = PixelCanvas.RoundedRectD(m * 0.24f, m * 0.44f, m * 0.52f, m * 0.42f, m * 0.06f);
        c.Shape(PixelCanvas.Subtract(body, PixelCanvas.RoundedRectD(m * 0.42f, m * 0.6f, m * 0.16f, m * 0.4f, m * 0.05f)), Color.White);
    });

    public static Sprite TrainIcon => _train ??= Icon("icon-train", (c, m) =>
    {
        // An eye with a star for a pupil: training the eyes, made fun.
        var eye = PixelCanvas.Intersect(PixelCanvas.CircleD(m * 0.5f, m * 0.98f, m * 0.6f), PixelCanvas.CircleD(m * 0.5f, m * 0.02f, m * 0.6f));
        // The eye is the overlap of two circles of radius 0.6 m centred at 0.98 m and 0.02 m down.
        // It spans y from 0.38 m to 0.62 m and x from 0.14 m to 0.86 m, with pointed corners.
        c.Shape(PixelCanvas.Outline(eye, m * 0.08f), Color.White);
        c.Polygon(PixelCanvas.StarPoints(m * 0.5f, m * 0.5f, m * 0.2f, m * 0.09f), Color.White);
    });

    public static Sprite UserIcon => _user ??= Icon("icon-user", (c, m) =>
    {
        c.Circle(m * 0.5f, m * 0.34f, m * 0.18f, Color.White);
        // Keeps the part of the ellipse above 0.86 m, which gives shoulders with a flat base. They
        // start at 0.6 m and the head ends at 0.52 m, so a gap separates the two white shapes.
        var body = PixelCanvas.Intersect(PixelCanvas.EllipseD(m * 0.5f, m * 0.9f, m * 0.34f, m * 0.3f), (_, y) => y - m * 0.86f);
        c.Shape(body, Color.White);
    });

    public static Sprite EyeOpen => _eyeOpen ??= Icon("icon-eye-open", (c, m) =>
    {
        var eye = PixelCanvas.Intersect(PixelCanvas.CircleD(m * 0.5f, m * 1.0f, m * 0.62f), PixelCanvas.CircleD(m * 0.5f, 0, m * 0.62f));
        c.Shape(PixelCanvas.Outline(eye, m * 0.08f), Color.White);
        c.Circle(m * 0.5f, m * 0.5f, m * 0.14f, Color.White);
    });

    public static Sprite EyeClosed => _eyeClosed ??= Icon("icon-eye-closed", (c, m) =>
    {
        var lid = PixelCanvas.Outline(PixelCanvas.CircleD(m * 0.5f, m * 0.1f, m * 0.5f), m * 0.08f);
        // Keeps only the arc below 0.5 m. The circle's centre is at 0.1 m, so the lid runs from x
        // = 0.2 m to 0.8 m and sags to 0.6 m in the middle.
        c.Shape(PixelCanvas.Intersect(lid, (_, y) => m * 0.5f - y), Color.White);
        // The outer lashes start 0.04 m higher than the middle one because the lid curves up
        // towards its ends. Their feet lie farther out than their roots, 0.3 m against 0.22 m, so
        // they fan apart.
        for (int i = -1; i <= 1; i++)
            c.Line(m * (0.5f + i * 0.22f), m * (0.62f - MathF.Abs(i) * 0.04f), m * (0.5f + i * 0.3f), m * 0.78f, m * 0.07f, Color.White);
    });

    public static Sprite PencilIcon => _pencil ??= Icon("icon-pencil", (c, m) =>
    {
        c.Line(m * 0.28f, m * 0.72f, m * 0.72f, m * 0.28f, m * 0.17f, Color.White);
        c.Polygon(new[] { new Vector2(m * 0.16f, m * 0.84f), new Vector2(m * 0.2f, m * 0.64f), new Vector2(m * 0.36f, m * 0.8f) }, Color.White);
    });

    public static Sprite FaceIcon => _face ??= Icon("icon-face", (c, m) =>
    {
        c.Shape(PixelCanvas.Outline(PixelCanvas.CircleD(m * 0.5f, m * 0.5f, m * 0.34f), m * 0.08f), Color.White);
        c.Circle(m * 0.38f, m * 0.44f, m * 0.05f, Color.White);
        c.Circle(m * 0.62f, m * 0.44f, m * 0.05f, Color.White);
        Smile(c, m * 0.5f, m * 0.66f, m * 0.14f, Color.White);
    });

    public static Sprite ChatIcon => _chat ??= Icon("icon-chat", (c, m) =>
    {
        c.RoundedRect(m * 0.14f, m * 0.2f, m * 0.72f, m * 0.5f, m * 0.14f, Color.White);
        // The tail begins at 0.66 m, inside the bubble that ends at 0.7 m, so the two white shapes
        // join without a seam.
        c.Polygon(new[] { new Vector2(m * 0.3f, m * 0.66f), new Vector2(m * 0.26f, m * 0.86f), new Vector2(m * 0.48f, m * 0.68f) }, Color.White);
    });

    public static Sprite LockIcon => _lock ??= Icon("icon-lock", (c, m) =>
    {
        // The shackle is the ring above 0.46 m plus two straight legs at 0.5 m plus or minus the
        // ring's radius of 0.18 m. The legs run on to 0.48 m, under the body's top edge, so
        // nothing gapes between them.
        c.Shape(PixelCanvas.Intersect(PixelCanvas.Outline(PixelCanvas.CircleD(m * 0.5f, m * 0.4f, m * 0.18f), m * 0.08f), (_, y) => y - m * 0.46f), Color.White);
        c.Line(m * 0.32f, m * 0.4f, m * 0.32f, m * 0.48f, m * 0.08f, Color.White);
        c.Line(m * 0.68f, m * 0.4f, m * 0.68f, m * 0.48f, m * 0.08f, Color.White);
        c.RoundedRect(m * 0.22f, m * 0.46f, m * 0.56f, m * 0.4f, m * 0.08f, Color.White);
    });

    public static Sprite BinIcon => _bin ??= Icon("icon-bin", (c, m) =>
    {
        c.RoundedRect(m * 0.18f, m * 0.22f, m * 0.64f, m * 0.1f, m * 0.04f, Color.White);
        c.RoundedRect(m * 0.4f, m * 0.12f, m * 0.2f, m * 0.12f, m * 0.04f, Color.White);
        c.RoundedRect(m * 0.26f, m * 0.36f, m * 0.48f, m * 0.5f, m * 0.08f, Color.White);
    });

    public static Sprite DoorIcon => _door ??= Icon("icon-door", (c, m) =>
    {
        c.Shape(PixelCanvas.Outline(PixelCanvas.RoundedRectD(m * 0.18f, m * 0.14f, m * 0.44f, m * 0.72f, m * 0.06f), m * 0.08f), Color.White);
        c.Line(m * 0.46f, m * 0.5f, m * 0.86f, m * 0.5f, m * 0.09f, Color.White);
        c.Polygon(new[] { new Vector2(m * 0.72f, m * 0.34f), new Vector2(m * 0.9f, m * 0.5f), new Vector2(m * 0.72f, m * 0.66f) }, Color.White);
    });

    public static Sprite PhoneIcon => _phone ??= Icon("icon-phone", (c, m) =>
    {
        c.Shape(PixelCanvas.Outline(PixelCanvas.RoundedRectD(m * 0.3f, m * 0.1f, m * 0.4f, m * 0.8f, m * 0.1f), m * 0.08f), Color.White);
        c.Circle(m * 0.5f, m * 0.76f, m * 0.05f, Color.White);
    });

    public static Sprite StarIcon => _star ??= Icon("icon-star", (c, m) =>
        c.Polygon(PixelCanvas.StarPoints(m * 0.5f, m * 0.53f, m * 0.42f, m * 0.19f), Color.White));

    private static Sprite? _chart, _calendar, _screen, _doctor, _glasses, _tag;

    /// <summary>Rising bars on a base line: the training record.</summary>
    public static Sprite ChartIcon => _chart ??= Icon("icon-chart", (c, m) =>
    {
        // Each bar's top and height add up to 0.8 m, just above the base line. Changing a bar's
        // height means moving its top by the same amount.
        c.RoundedRect(m * 0.2f, m * 0.52f, m * 0.14f, m * 0.28f, m * 0.04f, Color.White);
        c.RoundedRect(m * 0.43f, m * 0.36f, m * 0.14f, m * 0.44f, m * 0.04f, Color.White);
        c.RoundedRect(m * 0.66f, m * 0.2f, m * 0.14f, m * 0.6f, m * 0.04f, Color.White);
        c.Line(m * 0.14f, m * 0.86f, m * 0.86f, m * 0.86f, m * 0.07f, Color.White);
    });

    /// <summary>A calendar page with a tick: the training plan.</summary>
    public static Sprite CalendarIcon => _calendar ??= Icon("icon-calendar", (c, m) =>
    {
        c.Shape(PixelCanvas.Outline(PixelCanvas.RoundedRectD(m * 0.16f, m * 0.22f, m * 0.68f, m * 0.62f, m * 0.08f), m * 0.08f), Color.White);
        c.RoundedRect(m * 0.16f, m * 0.22f, m * 0.68f, m * 0.16f, m * 0.06f, Color.White);
        c.Line(m * 0.34f, m * 0.12f, m * 0.34f, m * 0.28f, m * 0.08f, Color.White);
        c.Line(m * 0.66f, m * 0.12f, m * 0.66f, m * 0.28f, m * 0.08f, Color.White);
        c.Line(m * 0.34f, m * 0.6f, m * 0.46f, m * 0.72f, m * 0.08f, Color.White);
        c.Line(m * 0.46f, m * 0.72f, m * 0.68f, m * 0.5f, m * 0.08f, Color.White);
    });

    /// <summary>A screen showing stripes: the grating and the screen's settings.</summary>
    public static Sprite ScreenIcon => _screen ??= Icon("icon-screen", (c, m) =>
    {
        c.Shape(PixelCanvas.Outline(PixelCanvas.RoundedRectD(m * 0.12f, m * 0.18f, m * 0.76f, m * 0.52f, m * 0.06f), m * 0.08f), Color.White);
        for (int i = 0; i < 3; i++) c.Line(m * (0.3f + i * 0.18f), m * 0.3f, m * (0.24f + i * 0.18f), m * 0.58f, m * 0.07f, Color.White);
        c.Line(m * 0.5f, m * 0.72f, m * 0.5f, m * 0.82f, m * 0.08f, Color.White);
        c.Line(m * 0.32f, m * 0.86f, m * 0.68f, m * 0.86f, m * 0.08f, Color.White);
    });

    /// <summary>A medical cross: the child's doctors.</summary>
    public static Sprite DoctorIcon => _doctor ??= Icon("icon-doctor", (c, m) =>
    {
        c.RoundedRect(m * 0.38f, m * 0.16f, m * 0.24f, m * 0.68f, m * 0.06f, Color.White);
        c.RoundedRect(m * 0.16f, m * 0.38f, m * 0.68f, m * 0.24f, m * 0.06f, Color.White);
    });

    /// <summary>A pair of glasses: binocular play with red-cyan glasses.</summary>
    public static Sprite GlassesIcon => _glasses ??= Icon("icon-glasses", (c, m) =>
    {
        c.Shape(PixelCanvas.Outline(PixelCanvas.CircleD(m * 0.3f, m * 0.56f, m * 0.15f), m * 0.08f), Color.White);
        c.Shape(PixelCanvas.Outline(PixelCanvas.CircleD(m * 0.7f, m * 0.56f, m * 0.15f), m * 0.08f), Color.White);
        c.Line(m * 0.44f, m * 0.52f, m * 0.56f, m * 0.52f, m * 0.07f, Color.White);
        c.Line(m * 0.16f, m * 0.52f, m * 0.1f, m * 0.34f, m * 0.07f, Color.White);
        c.Line(m * 0.84f, m * 0.52f, m * 0.9f, m * 0.34f, m * 0.07f, Color.White);
    });

    /// <summary>A label tag: the amblyopia type and age kept on the account.</summary>
    public static Sprite TagIcon => _tag ??= Icon("icon-tag", (c, m) =>
    {
        var tag = PixelCanvas.PolygonD(new[]
        {
            new Vector2(m * 0.14f, m * 0.3f), new Vector2(m * 0.6f, m * 0.3f), new Vector2(m * 0.86f, m * 0.5f),
            new Vector2(m * 0.6f, m * 0.7f), new Vector2(m * 0.14f, m * 0.7f),
        });
        // The hole is cut out and not painted, because the icon is white and tinted as a whole: a
        // painted dot would take the tint too.
        c.Shape(PixelCanvas.Subtract(tag, PixelCanvas.CircleD(m * 0.62f, m * 0.5f, m * 0.06f)), Color.White);
    });

    /// <summary>
    /// Runs a painter on a square canvas and passes it the side length as m. Painters that express
    /// positions as fractions of m keep their proportions if size changes.
    /// </summary>
    private static Sprite Icon(string name, Action<PixelCanvas, float> paint)
    {
        const int size = 128;
        var c = new PixelCanvas(size, size);
        paint(c, size);
        return c.ToSprite(name, 100);
    }

    // ------------------------------------------------------------------ game cards

    private static Sprite? _jet, _bottle, _water;

    /// <summary>
    /// The three card painters place their contents in absolute pixels for 480 by 360. Other sizes
    /// would stretch the rounded card and its gradient but leave most of the picture where it is.
    /// </summary>
    public static Sprite JetFireCard => _jet ??= PaintJet(480, 360);
    public static Sprite BottleTapCard => _bottle ??= PaintBottles(480, 360);
    public static Sprite WaterSortCard => _water ??= PaintTubes(480, 360);

    private static void Cloud(PixelCanvas c, float cx, float cy, float s, Color color)
    {
        // The puffs and the flat base are joined before filling, so a translucent colour covers
        // their overlaps once and shows no darker or lighter seams. The outline reaches from 0.92
        // s left to 1.0 s right of cx and from 0.7 s above to 0.52 s below cy, within the
        // rectangle used to draw it.
        var d = PixelCanvas.Union(PixelCanvas.Union(PixelCanvas.CircleD(cx - s * 0.5f, cy + s * 0.1f, s * 0.42f), PixelCanvas.CircleD(cx + s * 0.05f, cy - s * 0.15f, s * 0.55f)),
            PixelCanvas.Union(PixelCanvas.CircleD(cx + s * 0.6f, cy + s * 0.12f, s * 0.38f), PixelCanvas.RoundedRectD(cx - s * 0.9f, cy, s * 1.9f, s * 0.5f, s * 0.25f)));
        c.Shape(d, color, new RectF(cx - s * 1.1f, cy - s * 0.8f, s * 2.2f, s * 1.6f));
    }

    private static Sprite PaintJet(int w, int h)
    {
        var c = new PixelCanvas(w, h);
        var card = PixelCanvas.RoundedRectD(0, 0, w, h, 44);
        c.Shape(card, PixelCanvas.Vertical(0, h, Color.Hex("#7FD1FF"), Color.Hex("#D6F1FF")));
        Cloud(c, 90, 270, 70, new Color(255, 255, 255, 230));
        Cloud(c, 390, 90, 56, new Color(255, 255, 255, 220));
        Cloud(c, 400, 300, 44, new Color(255, 255, 255, 200));
        // The game's own pilot, the cat with its jetpack, flying up and to the right past a trail of puffs and coins.
        c.Circle(96, 262, 18, new Color(255, 180, 80, 190));
        // The puffs shrink and fade as they trail down and to the left: radius 18, 13, 9 with
        // alpha 190, 160, 130.
        c.Circle(62, 286, 13, new Color(255, 210, 120, 160));
        c.Circle(36, 304, 9, new Color(255, 225, 150, 130));
        foreach (var (x, y) in new[] { (418f, 70f), (448f, 128f), (436f, 190f) })
        {
            c.Circle(x, y, 17, Color.Hex("#F59F00"));
            c.Circle(x, y, 12, Color.Hex("#FFD43B"));
        }
        // Stamped last so that the pilot covers the clouds and puffs it overlaps.
        Stamp(c, Games.JetFire.JetFireArt.PilotCanvas(1, 2), 80, 20, 1.95f);
        return c.ToSprite("card-jet", 100);
    }

    /// <summary>Lays a canvas over another at a place and scale, sampling it smoothly.</summary>
    private static void Stamp(PixelCanvas onto, PixelCanvas picture, float left, float top, float scale)
    {
        // Both buffers hold four floats per pixel, row after row, with alpha as the fourth, so a
        // pixel starts at (y * width + x) * 4.
        var src = picture.Buffer;
        var dst = onto.Buffer;
        // The loops cover only the part of the scaled picture that lies on the target. The upper
        // bounds are exclusive and rounded up so that a partly covered last row or column is
        // included; a picture wholly outside gives an empty range.
        int x0 = Math.Max(0, (int)left), y0 = Math.Max(0, (int)top);
        int x1 = Math.Min(onto.Width, (int)MathF.Ceiling(left + picture.Width * scale));
        int y1 = Math.Min(onto.Height, (int)MathF.Ceiling(top + picture.Height * scale));
        // Allocated once outside the loops, because stack memory is released only when the method
        // returns and would pile up per pixel.
        Span<float> px = stackalloc float[4];
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                // Maps the centre of a target pixel back into the picture, where whole numbers
                // mean source pixel centres. With left = 80 and scale = 1.95, x = 100 gives u =
                // 10.01, almost exactly source column 10.
                float u = (x + 0.5f - left) / scale - 0.5f, v = (y + 0.5f - top) / scale - 0.5f;
                // Floor is needed where u is negative. At x = 80 above, u = -0.24: Floor gives
                // column -1 and a fraction of 0.76, while a plain cast would give column 0 and a
                // negative fraction.
                int iu = (int)MathF.Floor(u), iv = (int)MathF.Floor(v);
                float fu = u - iu, fv = v - iv;
                px.Clear();
                for (int k = 0; k < 4; k++)
                {
                    // Bit 0 of k picks the left or right column and bit 1 the upper or lower row,
                    // so k = 2 reads (iu, iv + 1).
                    int sx = iu + (k & 1), sy = iv + (k >> 1);
                    // Neighbours outside the picture add nothing, as if it were surrounded by
                    // clear pixels, so its border blends softly into the target.
                    if (sx < 0 || sy < 0 || sx >= picture.Width || sy >= picture.Height) continue;
                    float wgt = ((k & 1) == 1 ? fu : 1 - fu) * ((k >> 1) == 1 ? fv : 1 - fv);
                    int si = (sy * picture.Width + sx) * 4;
                    for (int ch = 0; ch < 4; ch++) px[ch] += src[si + ch] * wgt;
                }
                // Both buffers are premultiplied: the picture goes over what is there.
                int di = (y * onto.Width + x) * 4;
                // Alpha goes through the same formula as the colours: 0.5 over 0.5 gives 0.5 + 0.5
                // * 0.5 = 0.75. A clear sample leaves the target as it was.
                for (int ch = 0; ch < 4; ch++) dst[di + ch] = px[ch] + dst[di + ch] * (1 - px[3]);
            }
        }
    }

    private static void Bottle(PixelCanvas c, float x, float baseY, float w, float hgt, Color glass, Color cap)
    {
        float neck = w * 0.36f;
        // Measured upward from baseY. The body takes the lower 0.7 of the height and the neck the
        // upper 0.4, so they overlap by a tenth; for hgt = 200 and baseY = 290 the body starts at
        // y = 150 and the neck ends at 170. As one union they get a single outline with no line
        // across the joint.
        var shape = PixelCanvas.Union(PixelCanvas.RoundedRectD(x, baseY - hgt * 0.7f, w, hgt * 0.7f, w * 0.3f),
            PixelCanvas.RoundedRectD(x + (w - neck) / 2, baseY - hgt, neck, hgt * 0.4f, neck * 0.3f));
        c.Shape(shape, glass);
        c.Shape(PixelCanvas.Outline(shape, 4), glass.Darker(0.25f));
        c.RoundedRect(x + w * 0.18f, baseY - hgt * 0.62f, w * 0.12f, hgt * 0.42f, w * 0.06f, new Color(255, 255, 255, 130));
        // The cap is 1.3 times as wide as the neck and reaches 6 pixels below its top. It comes
        // after the outline so that it hides the neck's upper rim.
        c.RoundedRect(x + (w - neck * 1.3f) / 2, baseY - hgt - 18, neck * 1.3f, 24, 8, cap);
    }

    private static Sprite PaintBottles(int w, int h)
    {
        var c = new PixelCanvas(w, h);
        var card = PixelCanvas.RoundedRectD(0, 0, w, h, 44);
        c.Shape(card, PixelCanvas.Vertical(0, h, Color.Hex("#FFE3F1"), Color.Hex("#FFF6D8")));
        // The shelf's top is at 286 and the bottles' base at 290. Drawn afterwards, they overlap
        // the shelf by 4 pixels and appear to stand on it.
        c.RoundedRect(30, 286, w - 60, 30, 14, Color.Hex("#C58B5A"));
        Bottle(c, 60, 290, 80, 200, Color.Hex("#7FD67F"), Color.Hex("#FF6B6B"));
        Bottle(c, 170, 290, 90, 230, Color.Hex("#6CC5FF"), Color.Hex("#FFC93C"));
        Bottle(c, 290, 290, 80, 190, Color.Hex("#FFA3C7"), Color.Hex("#6C8CFF"));
        // A cap popping off with a burst of stars.
        c.RoundedRect(392, 70, 46, 22, 8, Color.Hex("#35B6A8"));
        c.Polygon(PixelCanvas.StarPoints(420, 150, 26, 11), Color.Hex("#FFC93C"));
        c.Polygon(PixelCanvas.StarPoints(440, 44, 16, 7), Color.Hex("#FF8A3D"));
        c.Polygon(PixelCanvas.StarPoints(380, 40, 12, 5), Color.Hex("#FF6B6B"));
        return c.ToSprite("card-bottles", 100);
    }

    private static void Tube(PixelCanvas c, float x, float top, float w, float hgt, Color[] layers)
    {
        // The first shape is round at both ends; adding a nearly square-cornered upper half turns
        // it into a tube with a round bottom and a flat mouth.
        var tube = PixelCanvas.Union(PixelCanvas.RoundedRectD(x, top, w, hgt, w / 2), PixelCanvas.RoundedRectD(x, top, w, hgt * 0.5f, 6));
        c.Shape(tube, new Color(255, 255, 255, 190));
        // The 30 pixels held back leave air above a full tube, and the rest is split into four
        // equal layers. A height of 270 gives layers of 60.
        float inner = hgt - 30;
        float layer = inner / 4f;
        for (int i = 0; i < layers.Length; i++)
        {
            // Layers stack from the bottom, so layers[0] is the lowest. With top = 50 and hgt =
            // 270, the first starts at y = 254 and the fourth at 74, which is 24 pixels below the
            // mouth.
            float y = top + hgt - (i + 1) * layer - 6;
            // The distance is negative only between y and y + layer, which cuts a flat band out of
            // the tube's inside. The inside is inset by 7 pixels, so the lowest band takes on the
            // round bottom.
            var band = PixelCanvas.Intersect(PixelCanvas.RoundedRectD(x + 7, top + 7, w - 14, hgt - 14, (w - 14) / 2), (px, py) => MathF.Max(y - py, py - (y + layer)));
            c.Shape(band, layers[i], new RectF(x, y - 2, w, layer + 4));
        }
        // The rim and the shine follow the layers so that they lie on top, as glass in front of
        // the liquid.
        c.Shape(PixelCanvas.Outline(tube, 5), Color.Hex("#7A8CA8"));
        c.RoundedRect(x + w * 0.2f, top + 20, w * 0.14f, hgt * 0.6f, 5, new Color(255, 255, 255, 150));
    }

    private static Sprite PaintTubes(int w, int h)
    {
        var c = new PixelCanvas(w, h);
        var card = PixelCanvas.RoundedRectD(0, 0, w, h, 44);
        c.Shape(card, PixelCanvas.Vertical(0, h, Color.Hex("#E3F6EE"), Color.Hex("#D8ECFF")));
        Color r = Color.Hex("#FF6B6B"), y = Color.Hex("#FFD43B"), b = Color.Hex("#4DABF7"), g = Color.Hex("#69DB7C"), p = Color.Hex("#B197FC");
        // Colours are listed from the bottom up, so this tube has red at the bottom and yellow on
        // top. Arrays shorter than four leave the upper part of the tube empty.
        Tube(c, 50, 50, 70, 270, new[] { r, b, r, y });
        Tube(c, 150, 50, 70, 270, new[] { b, b, y });
        Tube(c, 250, 50, 70, 270, new[] { g, g, g, g });
        Tube(c, 350, 50, 70, 270, new[] { p, y });
        // The star is centred on x = 285, the middle of the third tube (250 + 70 / 2), the one
        // filled with a single colour. It ends at y = 46, just above the tube's mouth at 50.
        c.Polygon(PixelCanvas.StarPoints(285, 28, 18, 8), Color.Hex("#FFC93C"));
        return c.ToSprite("card-tubes", 100);
    }
}
