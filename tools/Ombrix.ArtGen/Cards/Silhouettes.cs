/*
 * Builds the layered outline of an item from a category name and a variant number. Build picks the
 * method, which creates a Rig, sets its transform T at once and then adds parts from back to
 * front, so a later part covers the joints and rough ends of earlier ones. Grooves and screws are
 * collected apart from the parts, so their place among the Add calls does not change the layering.
 * Coordinates are given before T, with y growing downwards. Where a method uses the variant, it
 * tests only whether the number is even.
 */
using Ombrix.ArtGen.Imaging;
using static Ombrix.ArtGen.Cards.Rig;
using static Ombrix.ArtGen.Imaging.Shapes;

namespace Ombrix.ArtGen.Cards;

/// <summary>Side views of every item category, drawn facing right on a 512 x 384 picture.</summary>
public static class Silhouettes
{
    /// <summary>
    /// Category names must match exactly, including case; an unknown one throws. Variants that
    /// share parity give the same outline, and a negative odd number counts as odd, since its
    /// remainder is -1 and not 0.
    /// </summary>
    public static Rig Build(string category, int variant) => category switch
    {
        "SniperRifle" => SniperRifle(variant),
        "AssaultRifle" => AssaultRifle(variant),
        "SubMachineGun" => SubMachineGun(variant),
        "Pistol" => Pistol(variant),
        "Revolver" => Revolver(variant),
        "Shotgun" => Shotgun(variant),
        "MachineGun" => MachineGun(variant),
        "Knife" => Knife(variant),
        "Karambit" => Karambit(variant),
        "Gloves" => Gloves(variant),
        _ => throw new ArgumentException($"No outline for category '{category}'."),
    };

    /// <summary>
    /// Draws the guard and trigger under a body: x and y are the guard's upper left end, w its
    /// width. The guard returns to height y at x + w and hangs 24 deep whatever the width, so y
    /// should lie at the body's lower edge.
    /// </summary>
    private static void TriggerGroup(Rig r, double x, double y, double w = 40)
    {
        // Line has already applied T, and adding a finished mask does not apply it again. Outlines
        // passed as points are transformed inside Add instead, so a part must go through exactly
        // one of the two.
        r.Add(Mat.Metal, r.Line(5, P(x, y), P(x + 2, y + 14), P(x + w * 0.35, y + 24), P(x + w * 0.8, y + 22), P(x + w, y + 8), P(x + w, y)));
        r.Add(Mat.Trim, r.Line(4.5, P(x + w * 0.5, y + 1), P(x + w * 0.42, y + 15)));
    }

    private static Rig SniperRifle(int v)
    {
        // T has to be set before the first shape, because points are transformed when a shape is
        // made; a later change would move just the parts that follow.
        var r = new Rig { T = Affine.Translate(-2, 4) };
        // Thumbhole stock.
        var stock = r.Shape(RoundedEach(24, 156, 6, 70, 154, 10, 150, 166, 6, 166, 200, 4, 126, 206, 12, 78, 226, 18, 34, 246, 6, 22, 244, 4));
        // Cuts the thumbhole before the stock is added. The result is not assigned, so the code
        // relies on Subtract changing the stock mask itself.
        stock.Subtract(r.Shape(RoundRect(98, 182, 142, 198, 8)));
        r.Add(Mat.Skin, stock);
        r.Add(Mat.Dark, RoundRect(12, 150, 30, 250, 6));
        r.Groove(2.5, P(40, 176), P(130, 178));
        r.Add(Mat.Dark, Rounded(6, 168, 196, 204, 196, 192, 262, 158, 258));
        r.Add(Mat.Skin, Rounded(6, 145, 160, 334, 160, 334, 200, 145, 200));
        TriggerGroup(r, 204, 199);
        r.Add(Mat.Dark, Rounded(4, 250, 198, 284, 198, 286, 232, 252, 232));
        // End of the barrel. The muzzle piece and its slots are placed from it, so they move
        // together; the longer form reaches x = 502, still inside the 512-pixel picture.
        double end = v % 2 == 0 ? 478 : 466;
        r.Add(Mat.Metal, RoundRect(408, 174, end, 184, 3), tube: true);
        r.Add(Mat.Metal, RoundRect(end - 6, 167, end + 24, 191, 4), tube: true);
        // Three slots, 3 wide and 7 apart: for end = 478 they start at 478, 485 and 492, inside
        // the muzzle piece.
        for (int i = 0; i < 3; i++) r.Groove(RoundRect(end + i * 7, 171, end + i * 7 + 3, 187, 1.5));
        // Comes after the barrel, which starts at 408, and hides its first 12 pixels so no gap
        // shows.
        r.Add(Mat.Skin, Rounded(6, 326, 162, 420, 167, 420, 193, 326, 198));
        for (int i = 0; i < 4; i++) r.Groove(RoundRect(342 + i * 18, 175, 354 + i * 18, 185, 5));
        // Scope.
        r.Add(Mat.Metal, RoundRect(212, 142, 228, 162, 2));
        r.Add(Mat.Metal, RoundRect(292, 142, 308, 162, 2));
        // The tube covers the top 3 pixels of the two mounts, so it must be added after them.
        r.Add(Mat.Metal, RoundRect(188, 127, 328, 145, 8), tube: true);
        r.Add(Mat.Trim, RoundRect(244, 113, 264, 129, 3));
        r.Add(Mat.Accent, Rounded(4, 316, 129, 342, 119, 364, 119, 364, 153, 342, 153, 316, 143), tube: true);
        r.Add(Mat.Accent, Rounded(4, 174, 123, 198, 127, 198, 145, 174, 149), tube: true);
        // A narrow ellipse on the front rim of the scope, so the round lens looks almost edge-on.
        r.Add(Mat.Lens, Ellipse(364, 136, 4, 14));
        r.Add(Mat.Trim, r.Line(5, P(198, 172), P(188, 194)));
        r.Add(Mat.Trim, Circle(186, 198, 6.5));
        r.Groove(2, P(150, 190), P(326, 190));
        r.Screw(160, 170); r.Screw(316, 170); r.Screw(60, 232, 3.5);
        return r;
    }

    private static Rig AssaultRifle(int v)
    {
        var r = new Rig { T = Affine.Translate(0, 4) };
        r.Add(Mat.Skin, RoundedEach(24, 160, 6, 120, 166, 6, 142, 172, 4, 142, 202, 4, 112, 206, 10, 44, 228, 10, 24, 230, 4));
        r.Add(Mat.Dark, RoundRect(14, 154, 28, 234, 6));
        r.Groove(2.5, P(40, 190), P(124, 186));
        r.Add(Mat.Dark, Rounded(7, 188, 204, 224, 204, 212, 268, 178, 264));
        // Banana magazine.
        var mag = new PathBuilder().MoveTo(262, 198).LineTo(304, 198).QuadTo(310, 250, 336, 286).LineTo(302, 302).QuadTo(272, 254, 262, 198).Build();
        // The magazine starts at y = 198, above the body's lower edge, and is added first so that
        // the body hides its square top.
        r.Add(Mat.Dark, mag);
        r.Groove(2, P(292, 252), P(312, 246));
        r.Add(Mat.Skin, Rounded(5, 136, 158, 324, 158, 324, 202, 256, 204, 246, 214, 182, 214, 172, 204, 136, 202));
        TriggerGroup(r, 226, 212, 34);
        r.Add(Mat.Metal, Rounded(2, 156, 148, 336, 148, 336, 160, 156, 160));
        // Fourteen notches, 12 apart, run from x = 162 to 318, within the rail's 156 to 336.
        for (int i = 0; i < 14; i++) r.Groove(1.6, P(162 + i * 12, 150), P(162 + i * 12, 157));
        r.Add(Mat.Metal, Rounded(3, 168, 148, 176, 132, 198, 132, 204, 148));
        r.Add(Mat.Metal, RoundRect(412, 171, 472, 182, 3), tube: true);
        r.Add(Mat.Metal, RoundRect(466, 166, 498, 187, 3), tube: true);
        for (int i = 0; i < 3; i++) r.Groove(RoundRect(472 + i * 8, 171, 476 + i * 8, 182, 1.5));
        // The sight's foot ends at y = 162, tucked 2 pixels under the handguard that is added
        // next.
        r.Add(Mat.Metal, Rounded(2, 398, 162, 404, 138, 412, 138, 416, 162));
        r.Add(Mat.Skin, RoundRect(318, 160, 420, 198, 8));
        // Even variants get five vents, ending at x = 404, and odd ones three, ending at 372; both
        // stay inside the handguard.
        for (int i = 0; i < (v % 2 == 0 ? 5 : 3); i++) r.Groove(RoundRect(332 + i * 16, 170, 340 + i * 16, 190, 4));
        r.Add(Mat.Trim, RoundRect(148, 168, 176, 176, 3));
        r.Groove(2, P(140, 192), P(320, 192));
        r.Screw(150, 184); r.Screw(308, 184); r.Screw(404, 190, 3.5);
        return r;
    }

    private static Rig SubMachineGun(int v)
    {
        var r = new Rig { T = Affine.Translate(4, -6) };
        // Folding wire stock.
        r.Add(Mat.Metal, r.Loop(9, P(156, 166), P(66, 170), P(54, 182), P(54, 222), P(68, 232), P(112, 226), P(156, 196)));
        r.Add(Mat.Dark, RoundRect(40, 162, 60, 240, 8));
        r.Add(Mat.Dark, Rounded(8, 192, 200, 228, 200, 220, 272, 186, 268));
        // Reaches 18 pixels up into the body, which is added later and covers that part.
        r.Add(Mat.Dark, Rounded(5, 268, 196, 302, 196, 310, 320, 276, 322));
        r.Groove(2, P(280, 300), P(305, 299));
        // The barrel's end sets the groove spacing too: 74 / 5 = 14.8 pixels for the long form and
        // 40 / 5 = 8 for the short one, so five grooves fit either length.
        double muzzle = v % 2 == 0 ? 474 : 440;
        r.Add(Mat.Metal, RoundRect(372, 160, muzzle, 192, 14), tube: true);
        for (int i = 0; i < 5; i++) r.Groove(1.8, P(388 + i * (muzzle - 400) / 5, 163), P(388 + i * (muzzle - 400) / 5, 189));
        r.Add(Mat.Skin, RoundedEach(150, 150, 10, 376, 150, 10, 380, 200, 6, 330, 202, 10, 318, 214, 6, 240, 214, 6, 230, 202, 8, 150, 202, 10));
        TriggerGroup(r, 230, 212, 36);
        r.Add(Mat.Metal, Rounded(2, 166, 150, 170, 136, 186, 136, 190, 150));
        r.Add(Mat.Metal, Rounded(2, 350, 150, 354, 138, 362, 138, 366, 150));
        r.Add(Mat.Trim, RoundRect(300, 158, 352, 172, 4));
        r.Groove(RoundRect(244, 160, 290, 172, 4));
        r.Groove(2, P(154, 188), P(376, 188));
        r.Screw(164, 178); r.Screw(364, 178); r.Screw(330, 206, 3.5);
        return r;
    }

    private static Rig Pistol(int v)
    {
        var r = new Rig { T = Affine.Translate(0, 6) };
        var grip = new PathBuilder().MoveTo(124, 166).QuadTo(100, 170, 108, 184).CubicTo(112, 220, 98, 280, 88, 318)
            .LineTo(174, 330).CubicTo(180, 296, 190, 262, 200, 238).QuadTo(196, 226, 206, 216).QuadTo(202, 206, 214, 196)
            .LineTo(218, 178).Build();
        r.Add(Mat.Dark, grip);
        for (int row = 0; row < 7; row++)
            for (int col = 0; col < 4; col++)
            {
                // Slides the dashes left by 0.3 pixel for each pixel down, to follow the lean of
                // the grip. The first column moves from about x = 132 in the top row to about 107
                // in the bottom row.
                double cy = 214 + row * 14, cx = 136 + col * 14 - (cy - 200) * 0.3;
                r.Groove(1.4, P(cx - 2, cy), P(cx + 2, cy));
            }
        r.Add(Mat.Trim, Rounded(4, 84, 316, 178, 328, 176, 342, 82, 330));
        // Added before the slide, which starts at x = 110, so just the rear end of this piece
        // sticks out.
        r.Add(Mat.Metal, Rounded(3, 100, 124, 116, 120, 124, 142, 106, 148));
        r.Add(Mat.Skin, RoundedEach(118, 164, 6, 414, 164, 6, 414, 188, 6, 280, 190, 10, 262, 204, 8, 214, 204, 8, 118, 190, 8));
        r.Add(Mat.Metal, r.Line(7, P(216, 200), P(222, 230), P(240, 240), P(270, 238), P(282, 222), P(284, 196)));
        r.Add(Mat.Trim, r.Line(6, P(246, 198), P(241, 222)));
        // The slide added below ends at x = 426, leaving 6 pixels of barrel showing in front.
        r.Add(Mat.Metal, RoundRect(414, 132, 432, 154, 3), tube: true);
        r.Add(Mat.Metal, Rounded(2, 126, 120, 128, 106, 146, 106, 148, 120));
        r.Add(Mat.Metal, Rounded(2, 398, 120, 400, 108, 408, 108, 410, 120));
        // Has to follow the barrel end and both sights, because it hides the inner end of the
        // first and the lowest 2 pixels of the others.
        r.Add(Mat.Skin, RoundedEach(110, 118, 6, 408, 118, 10, 426, 126, 6, 426, 168, 6, 110, 168, 6));
        // Seven grooves end at x = 188 and five at 170, both well short of the window outline at
        // 250.
        int serr = v % 2 == 0 ? 7 : 5;
        for (int i = 0; i < serr; i++) r.Groove(2.2, P(134 + i * 9, 126), P(134 + i * 9, 160));
        r.Groove(RoundRect(250, 124, 310, 140, 3));
        r.Groove(2, P(112, 168), P(424, 168));
        r.Add(Mat.Lens, Circle(428, 143, 4));
        r.Screw(186, 196, 4); r.Screw(360, 178, 3.5);
        return r;
    }

    private static Rig Revolver(int v)
    {
        var r = new Rig { T = Affine.Translate(6, 10) };
        var grip = new PathBuilder().MoveTo(140, 166).CubicTo(128, 214, 104, 262, 94, 306).QuadTo(90, 336, 124, 338)
            .LineTo(158, 336).QuadTo(178, 334, 180, 314).CubicTo(184, 270, 200, 228, 222, 196).Build();
        r.Add(Mat.Accent, grip);
        r.Groove(1.6, P(140, 230), P(180, 236)); r.Groove(1.6, P(130, 262), P(170, 268)); r.Groove(1.6, P(120, 294), P(162, 300));
        r.Add(Mat.Metal, Rounded(3, 116, 112, 142, 96, 154, 100, 150, 128, 132, 134));
        // The guard's ends at y = 190 lie under the frame, which is added later and hides where
        // they join.
        r.Add(Mat.Metal, r.Line(7, P(208, 190), P(214, 224), P(236, 234), P(258, 224), P(262, 190)));
        r.Add(Mat.Trim, r.Line(6, P(234, 190), P(230, 216)));
        // Even variants have a barrel 40 pixels longer. Rib, front sight, barrel, lower tube and
        // bore are measured from this value, so change the length here.
        double end = v % 2 == 0 ? 470 : 430;
        r.Add(Mat.Metal, RoundRect(250, 106, end, 118, 3));
        r.Add(Mat.Metal, Rounded(2, end - 18, 106, end - 14, 94, end - 6, 94, end - 2, 106));
        r.Add(Mat.Skin, RoundRect(250, 114, end, 148, 7), tube: true);
        r.Add(Mat.Skin, RoundRect(290, 146, end - 44, 164, 7), tube: true);
        r.Add(Mat.Skin, RoundedEach(136, 108, 10, 262, 108, 6, 264, 190, 6, 232, 200, 10, 150, 196, 10, 130, 160, 12));
        // The cylinder goes over the frame; the three flutes are then 20 apart, starting at y =
        // 122, 142 and 162, inside its height.
        r.Add(Mat.Metal, RoundRect(176, 110, 262, 184, 12), tube: true);
        for (int i = 0; i < 3; i++) r.Groove(RoundRect(186, 122 + i * 20, 252, 130 + i * 20, 4));
        r.Add(Mat.Lens, Circle(end + 1, 131, 4));
        r.Groove(2, P(252, 130), P(end - 6, 130));
        r.Screw(154, 130); r.Screw(156, 176); r.Screw(160, 256, 4);
        return r;
    }

    private static Rig Shotgun(int v)
    {
        var r = new Rig { T = Affine.Translate(0, 2) };
        r.Add(Mat.Skin, RoundedEach(26, 148, 6, 46, 148, 10, 164, 172, 6, 166, 202, 6, 130, 206, 12, 44, 236, 10, 26, 238, 4));
        r.Add(Mat.Dark, RoundRect(12, 144, 30, 242, 6));
        r.Add(Mat.Dark, Rounded(6, 168, 202, 200, 202, 188, 258, 156, 254));
        // Both tubes start at x = 256, 8 pixels inside the body that is added after them, so their
        // rear ends stay hidden.
        r.Add(Mat.Metal, RoundRect(256, 161, 498, 176, 4), tube: true);
        r.Add(Mat.Metal, RoundRect(256, 178, 470, 194, 7), tube: true);
        // Spans y = 157 to 198, enough to clasp both tubes, and therefore comes after them.
        r.Add(Mat.Trim, RoundRect(438, 157, 450, 198, 3));
        r.Add(Mat.Trim, Circle(490, 158, 3.5));
        r.Add(Mat.Skin, RoundedEach(156, 158, 8, 262, 158, 4, 264, 204, 6, 236, 208, 8, 170, 208, 8, 156, 200, 6));
        TriggerGroup(r, 204, 206, 34);
        r.Groove(RoundRect(186, 168, 236, 180, 5));
        // Left end of the sliding grip. Its 100-pixel length and the six grooves, from 14 to 84
        // pixels in, move with it.
        double f0 = v % 2 == 0 ? 300 : 320;
        r.Add(Mat.Accent, RoundRect(f0, 172, f0 + 100, 206, 12), tube: true);
        for (int i = 0; i < 6; i++) r.Groove(2.4, P(f0 + 14 + i * 14, 176), P(f0 + 14 + i * 14, 202));
        r.Groove(2.5, P(44, 182), P(150, 184));
        r.Screw(176, 170); r.Screw(250, 192, 3.5); r.Screw(58, 220, 3.5);
        return r;
    }

    private static Rig MachineGun(int v)
    {
        var r = new Rig { T = Affine.Translate(0, -10) };
        // Bipod legs behind the gun.
        r.Add(Mat.Metal, r.Line(7, P(424, 188), P(396, 300)));
        r.Add(Mat.Metal, r.Line(7, P(436, 188), P(470, 298)));
        // The feet are placed by hand around the lower ends of the legs at x = 396 and 470; moving
        // a leg means moving its foot as well.
        r.Add(Mat.Dark, RoundRect(384, 296, 406, 306, 4));
        r.Add(Mat.Dark, RoundRect(462, 294, 484, 304, 4));
        r.Add(Mat.Skin, RoundedEach(20, 150, 6, 130, 160, 6, 144, 168, 4, 144, 206, 4, 120, 210, 10, 32, 226, 8, 20, 228, 4));
        r.Add(Mat.Dark, RoundRect(10, 146, 24, 232, 6));
        r.Add(Mat.Dark, Rounded(7, 152, 204, 184, 204, 174, 264, 142, 260));
        // Its top edge at y = 206 lies under the body added later, so the box seems to hang from
        // it.
        r.Add(Mat.Accent, RoundRect(204, 206, 284, 272, 6));
        r.Groove(2, P(214, 222), P(274, 222)); r.Groove(RoundRect(234, 236, 254, 250, 3));
        r.Add(Mat.Metal, RoundRect(440, 160, 486, 176, 3), tube: true);
        r.Add(Mat.Metal, RoundRect(480, 154, 502, 182, 3), tube: true);
        r.Add(Mat.Metal, RoundRect(320, 148, 448, 188, 12), tube: true);
        // The second row moves right by 9, half of the 18-pixel spacing, which staggers the holes.
        // The last one ends at x = 441, inside the shroud's 448.
        for (int row = 0; row < 2; row++)
            for (int i = 0; i < 6; i++)
                r.Groove(Circle(338 + i * 18 + row * 9, 160 + row * 16, 4));
        r.Add(Mat.Trim, RoundRect(416, 184, 444, 196, 4));
        r.Add(Mat.Skin, RoundedEach(138, 140, 8, 330, 140, 8, 330, 208, 8, 190, 210, 8, 138, 206, 8));
        TriggerGroup(r, 186, 208, 30);
        // The handle's ends at y = 130 are covered by the top plate added next, which starts at y
        // = 126.
        r.Add(Mat.Metal, r.Line(8, P(244, 130), P(258, 104), P(306, 104), P(318, 130)));
        r.Add(Mat.Accent, Rounded(4, 172, 126, 300, 126, 318, 140, 164, 140));
        r.Groove(2, P(142, 176), P(326, 176));
        r.Groove(RoundRect(200, 150, 290, 164, 5));
        r.Screw(152, 154); r.Screw(316, 154); r.Screw(152, 194); r.Screw(316, 194);
        return r;
    }

    private static Rig Knife(int v)
    {
        var r = new Rig { T = Affine.Translate(2, 0) };
        var handle = new PathBuilder().MoveTo(182, 170).LineTo(74, 172).QuadTo(48, 174, 46, 194).QuadTo(48, 214, 66, 214)
            .QuadTo(84, 226, 102, 214).QuadTo(122, 228, 142, 214).QuadTo(162, 228, 182, 216).Build();
        r.Add(Mat.Dark, handle);
        for (int i = 0; i < 6; i++) r.Groove(2.2, P(70 + i * 18, 176), P(82 + i * 18, 208));
        r.Add(Mat.Trim, RoundRect(30, 166, 54, 220, 9));
        // Both forms start and finish on the line x = 190, so handle and guard fit either one;
        // they differ along the back and at the tip.
        V[] blade = v % 2 == 0
            ? new PathBuilder().MoveTo(190, 158).LineTo(420, 156).QuadTo(462, 160, 494, 188).QuadTo(450, 228, 330, 228).LineTo(204, 224).LineTo(190, 214).Build()
            : new PathBuilder().MoveTo(190, 160).LineTo(400, 154).LineTo(492, 180).QuadTo(452, 224, 340, 228).LineTo(204, 224).LineTo(190, 214).Build();
        // Kept because it is used twice, as the blade and as the source of the edge. The edge is
        // cut from a clone, since Subtract changes the mask it is called on and would otherwise
        // eat into the blade part.
        var bladeMask = r.Shape(blade);
        r.Add(Mat.Skin, bladeMask);
        // The sharpened edge: a band along the belly, lit like polished steel.
        var edge = bladeMask.Clone().Subtract(bladeMask.Shifted(0, -14));
        // At 0.55 strength the band lets part of the blade's pattern show through.
        r.Add(Mat.Trim, edge.Multiply(0.55));
        r.Groove(5, P(214, 178), P(372, 176));
        // Added last to cover the gap between the handle, which ends at x = 182, and the blade,
        // which starts at 190.
        r.Add(Mat.Metal, RoundRect(176, 142, 196, 240, 6));
        r.Screw(102, 193, 4); r.Screw(150, 193, 4);
        return r;
    }

    private static Rig Karambit(int v)
    {
        var r = new Rig { T = Affine.Translate(10, -10) };
        // Radius 38 minus radius 22 leaves a ring 16 pixels thick. Both circles go through Shape,
        // so they get the same shift and stay concentric.
        var ring = r.Shape(Circle(96, 214, 38)).Subtract(r.Shape(Circle(96, 214, 22)));
        r.Add(Mat.Trim, ring);
        var handle = new PathBuilder().MoveTo(110, 184).QuadTo(170, 146, 250, 142).LineTo(256, 182).QuadTo(186, 188, 126, 232).Build();
        // The handle overlaps the ring and is added after it, so the two look joined.
        r.Add(Mat.Dark, handle);
        r.Groove(2, P(140, 186), P(236, 160));
        var blade = new PathBuilder().MoveTo(248, 138).CubicTo(340, 116, 440, 168, 452, 318)
            .CubicTo(418, 230, 340, 186, 258, 186).Build();
        var bladeMask = r.Shape(blade);
        r.Add(Mat.Skin, bladeMask);
        // Removing a copy moved left and down leaves a strip along the outer, upper right curve.
        // Reversing the signs would light the inner curve instead.
        var edge = bladeMask.Clone().Subtract(bladeMask.Shifted(-6, 12));
        r.Add(Mat.Trim, edge.Multiply(0.5));
        // The collar hides the seam where handle and blade overlap around x = 250.
        r.Add(Mat.Metal, RoundRect(236, 130, 262, 194, 6));
        r.Screw(160, 172, 4); r.Screw(210, 162, 4);
        return r;
    }

    private static Rig Gloves(int v)
    {
        // Drawn upright, then laid on its side so the fingers point right.
        var pivot = new V(256, 250);
        // Turns the hand about the pivot first and then shifts it into place. Sizes below refer to
        // the upright drawing, so "up" there means along the fingers.
        var r = new Rig { T = Affine.Rotate(62, pivot).Then(Affine.Translate(22, -64)) };
        // Reaches y = 392, past the picture's 384 rows; this works because T moves the points
        // before the mask is drawn.
        r.Add(Mat.Accent, RoundRect(196, 318, 318, 392, 14));
        r.Add(Mat.Dark, RoundRect(190, 340, 324, 362, 6));
        r.Add(Mat.Trim, RoundRect(290, 336, 316, 366, 4));
        // Thumb.
        r.Add(Mat.Skin, r.Line(40, P(196, 298), P(150, 248), P(138, 214)));
        // The four arrays run in parallel, one entry per finger: x of the root, length, lean in
        // degrees and stroke width. They must keep the same order and count as the loop below.
        double[] xs = { 206, 240, 274, 306 };
        double[] len = { 104, 120, 110, 86 };
        double[] ang = { -7, -2, 3, 9 };
        double[] wid = { 32, 34, 32, 28 };
        for (int i = 0; i < 4; i++)
        {
            // Unit vector for a lean measured from straight up; the cosine is negated because y
            // grows downwards. A lean of -7 gives about (-0.12, -0.99), slightly to the left.
            var dir = new V(Math.Sin(ang[i] * Math.PI / 180), -Math.Cos(ang[i] * Math.PI / 180));
            var b = new V(xs[i], 214); var tip = b + dir * len[i];
            r.Add(Mat.Skin, r.Line(wid[i], b, tip));
            // The pad runs from 45% to 70% of the finger: from 46.8 to 72.8 along the first, which
            // is 104 long.
            var padA = b + dir * (len[i] * 0.45); var padB = b + dir * (len[i] * 0.7);
            r.Add(Mat.Dark, r.Line(wid[i] * 0.62, padA, padB));
        }
        // The palm starts at y = 206, above the finger roots at 214, and must be added after them
        // to hide the round stroke ends.
        r.Add(Mat.Skin, Rounded(26, 188, 206, 324, 206, 332, 300, 302, 334, 208, 334, 184, 292));
        r.Add(Mat.Dark, RoundRect(190, 196, 326, 230, 14));
        for (int i = 0; i < 3; i++) r.Groove(2.2, P(224 + i * 34, 200), P(224 + i * 34, 226));
        r.Add(Mat.Accent, Rounded(14, 214, 250, 300, 250, 292, 300, 222, 300));
        r.Groove(2, P(200, 312), P(316, 312));
        r.Screw(303, 351, 4);
        return r;
    }
}
