/*
 * Lays out the five stages, each in one function that starts a Course, adds floor tiles, walls and
 * course parts, then scenery, and returns c.Build(). The travel direction is z, x runs across the
 * track and the side walls stand at x 6.25 on both sides, so scenery keeps clear of that line.
 * Components point at other nodes by path from the root, so a node's name, its parent and the path
 * string must change together. Scattered scenery draws from a Dice with a fixed number; an added
 * or reordered draw shifts the placements that follow it in that stage.
 */
using Newtonsoft.Json.Linq;

namespace TumbleDash.StageTool;

public static partial class StageLayouts
{
    /// <summary>
    /// These are material names, so a misspelt one makes Render throw. Fans are drawn by dice,
    /// while balloons step through their array by index.
    /// </summary>
    private static readonly string[] s_Fans = ["FanRed", "FanBlue", "FanYellow", "FanGreen", "FanWhite", "FanPurple"];
    private static readonly string[] s_Balloons = ["BalloonRed", "BalloonYellow", "BalloonBlue", "BalloonGreen"];

    /// <summary>A stadium: a red running track between advertising boards, stands full of a bobbing crowd on both
    /// sides, floodlights, a scoreboard behind the finish and balloons drifting over it all.</summary>
    private static Node Audience()
    {
        var c = new Course("Audience", 230);
        // Thirteen tiles of 20 cover z -14 to 246; the boards and the end walls below repeat these
        // limits and must follow a change here.
        for (int i = 0; i < 13; i++) c.Tile(-14 + i * 20, -14 + (i + 1) * 20, i % 2 == 0 ? "TrackRed" : "TrackRedDark");
        for (int i = 0; i < 4; i++)
        {
            // Lines at x -3, -1, 1 and 3, lifted to y 0.01 so that they do not flicker against the
            // floor.
            double x = -3 + i * 2;
            c.Track.Add(new Node("Lane" + i).At(x, 0.01, 115).Size(0.08, 1, 258).Mesh("Plane", "LaneWhite", shadows: false));
        }
        string[] boards = ["AdBoardRed", "AdBoardBlue", "AdBoardYellow"];
        for (int i = 0; i < 13; i++)
        {
            double z0 = -14 + i * 20;
            c.Wall("BoardL" + Node.Num2(i), -6.25, z0, z0 + 20, boards[i % 3], height: 1);
            // The right side starts one colour further on, so boards facing each other differ: at
            // i = 0 red stands opposite blue.
            c.Wall("BoardR" + Node.Num2(i), 6.25, z0, z0 + 20, boards[(i + 1) % 3], height: 1);
        }
        c.EndWalls(-14, 246, "WallWhite");

        c.DashPads(26, 205);
        c.Bump(40, "GateBlue", "TrackRedDark", "WallWhite");
        c.Trampoline(128);
        c.CoinRows((0, 8, 5, 2.5), (-3, 62, 6, 2.5), (3, 96, 6, 2.5), (0, 150, 6, 2.5), (-2.5, 180, 5, 2.5));
        c.RevivePoints(5, 230, 25);

        // The grass between the track and the stands, and the stands with their crowd.
        var dice = new Dice(13);
        // Goes directly under the root rather than into Scenery, because the fan paths and the
        // component path below begin with "Stands/".
        var stands = new Node("Stands");
        foreach (var (side, sign) in new[] { ("L", -1.0), ("R", 1.0) })
        {
            c.Scenery.Add(new Node("Grass" + side).At(sign * 9, -0.02, 115).Size(6, 1, 262).Mesh("Plane", "InfieldGrass", shadows: false));
            var stand = new Node("Stand" + side);
            var fans = new List<string>();
            for (int tier = 0; tier < 3; tier++)
            {
                // Tiers rise outwards: x 13.4, 16 and 18.6 with tops at 1.2, 2.6 and 4. The
                // block's centre and height are chosen so that it reaches from -0.5 up to top: for
                // 1.2 the centre is 0.35 and the height 1.7.
                double x = sign * (13.4 + tier * 2.6), top = 1.2 + tier * 1.4;
                stand.Add(new Node("Tier" + tier).At(x, (top - 0.5) / 2, 114).Size(2.6, top + 0.5, 246).Mesh("Cube", "StandConcrete"));
                stand.Add(new Node("Seats" + tier).At(x - sign * 0.6, top + 0.15, 114).Size(0.9, 0.3, 246).Mesh("Cube", tier % 2 == 0 ? "SeatBlue" : "SeatOrange"));
                // z runs from -7 to 233, which gives 61 fans a tier and 183 a stand.
                for (double z = -7; z <= 235; z += 4)
                {
                    // Numbered by the size of the list, which is kept over the tiers, so names
                    // stay unique within a stand: the second tier starts at 61.
                    string name = "Fan" + Node.Num3(fans.Count);
                    stand.Add(new Node(name).At(x + dice.Range(-0.3, 0.3), top + 0.45, z + dice.Range(-0.5, 0.5)).Size(0.7, 0.45, 0.7)
                        .Mesh("Capsule", dice.Pick(s_Fans), shadows: false));
                    fans.Add("Stands/Stand" + side + "/" + name);
                }
            }
            stand.Add(new Node("Back").At(sign * 21.5, 4, 114).Size(1, 9, 246).Mesh("Cube", "StandConcrete"));
            // Set after the tier loops, when the list holds the stand's whole crowd.
            stand.Component("AudienceComponent", new JObject { ["listTransCrowd"] = Node.Refs(fans) });
            c.AddComponentRef("Stands/Stand" + side);
            stands.Add(stand);
            foreach (double z in new[] { -10.0, 110, 238 })
            {
                // Turns z -10, 110 and 238 into 0, 1 and 2, which keeps the sign and the digits of
                // z out of the node name.
                string tag = side + (z < 0 ? "0" : z < 200 ? "1" : "2");
                c.Scenery.Add(new Node("Floodlight" + tag).At(sign * 24, 0, z)
                    .Add(new Node("Pole").At(0, 11, 0).Size(0.8, 22, 0.8).Mesh("Cylinder", "SteelGrey"))
                    .Add(new Node("Frame").At(-sign * 0.6, 22.5, 0).Rot(0, 0, sign * 20).Size(0.5, 3, 6).Mesh("Cube", "SteelGrey"))
                    .Add(new Node("Lamps").At(-sign * 0.9, 22.5, 0).Rot(0, 0, sign * 20).Size(0.2, 2.4, 5.4).Mesh("Cube", "LampGlow", shadows: false)));
            }
        }
        c.Root.Add(stands);
        c.Scenery.Add(new Node("Scoreboard").At(0, 0, 262)
            .Add(new Node("LegL").At(-9, 6, 0).Size(1, 12, 1).Mesh("Cube", "SteelGrey"))
            .Add(new Node("LegR").At(9, 6, 0).Size(1, 12, 1).Mesh("Cube", "SteelGrey"))
            .Add(new Node("Board").At(0, 14, 0).Size(22, 8, 1).Mesh("Cube", "ScreenDark"))
            .Add(new Node("Screen").At(0, 14, -0.55).Size(20, 6.4, 0.1).Mesh("Cube", "ScreenBlue", shadows: false)));

        // Balloons drifting inside a box over the stadium.
        var sky = new Node("Sky");
        // The group sits at z 120, so the positions of its children are relative to that point.
        var balloons = new Node("Balloons").At(0, 0, 120);
        // With the group's offset the box covers x -35 to 35, y 19 to 29 and z 10 to 230. Its
        // collider is disabled and a trigger, so it blocks nothing; it is there for m_Bound to
        // refer to.
        balloons.Add(new Node("Volume").At(0, 24, 0).Layer("Ignore Raycast")
            .Component("BoxCollider", new JObject { ["Size"] = ContentJson.Vec(70, 10, 220), ["IsTrigger"] = true, ["Enabled"] = false }));
        var list = new List<string>();
        // The balloons share one start position, the centre of the box. Seven over four colours
        // means that green comes once and the others twice.
        for (int i = 0; i < 7; i++)
        {
            string name = "Balloon" + i;
            balloons.Add(new Node(name).At(0, 24, 0)
                .Add(new Node("Envelope").Size(3, 3.6, 3).Mesh("Sphere", s_Balloons[i % s_Balloons.Length], shadows: false))
                .Add(new Node("Basket").At(0, -2.6, 0).Size(0.8, 0.6, 0.8).Mesh("Cube", "Bark", shadows: false)));
            list.Add("Sky/Balloons/" + name);
        }
        balloons.Component("AirBalloonComponent", new JObject
        {
            ["m_ListTransAirBalloon"] = Node.Refs(list),
            ["m_Bound"] = Node.Ref("Sky/Balloons/Volume"),
        });
        c.AddComponentRef("Sky/Balloons");
        sky.Add(balloons);
        c.Root.Add(sky);
        return c.Build();
    }

    /// <summary>Floors on two levels: twice the course climbs a slope onto a high deck and slides back down to the
    /// floor below, between pastel towers with slides of their own.</summary>
    private static Node SlideFloor()
    {
        // The slots at height 3 stand on the first deck, so they must move with the deck limits in
        // the climb loop below.
        var c = new Course("SlideFloor", 240);
        // Dash pads at 8, the first climb from 20 to its deck (3 high, 36 to 56): the furthest computer racers on the deck.
        c.StartSlots =
        [
            (-4, 0, -2), (2, 0, -2), (4, 0, -4), (-1, 0, 4), (0, 0, 8), (3, 0, 13), (-3, 0, 16), (1, 0, 18), (-2, 3, 39),
            (2, 3, 43), (-3, 3, 47), (3, 3, 51), (0, 3, 54), (-2, 0, -6), (0, 0, -6),
        ];
        c.FallOutVolume();
        const double high = 3;
        string[] floors = ["FloorCream", "FloorMint", "FloorLilac"];
        // Floor pieces at ground level, between the climbs and the slides.
        (double Z0, double Z1)[] low = [(-14, 20), (76, 140), (190, 256)];
        // Runs on over the three spans, so the colour order does not restart after a climb.
        int f = 0;
        // Math.Min cuts the last tile at the end of its span: -14 to 20 becomes two tiles of 16
        // and one of 2. The gaps between the spans, 20 to 76 and 140 to 190, are exactly what the
        // two climbs fill.
        foreach (var (z0, z1) in low)
            for (double z = z0; z < z1; z += 16) c.Tile(z, Math.Min(z + 16, z1), floors[f++ % floors.Length]);
        // Two climbs, decks and slides.
        foreach (var (n, up, deck0, deck1, down) in new[] { (0, 20.0, 36.0, 56.0, 76.0), (1, 140.0, 156.0, 170.0, 190.0) })
        {
            var rise = new Node("Climb" + n);
            // Both climbs rise 3 over a length of 16, and both slides fall 3 over 20. The ends of
            // the slopes reuse the deck limits and the span limits, so the floor has no step at
            // the joins.
            rise.Add(Course.Slope("Up", up, 0, deck0, high, n == 0 ? "DeckYellow" : "DeckTeal"));
            // Centred half a unit below high, so the top of the one-unit slab is level with the
            // ends of the slopes.
            rise.Add(new Node("Deck").At(0, high - 0.5, (deck0 + deck1) / 2).Size(12, 1, deck1 - deck0).Layer("Ground")
                .Mesh("Cube", n == 0 ? "DeckTeal" : "DeckYellow").Box());
            rise.Add(Course.Slope("Slide", deck1, high, down, 0, n == 0 ? "SlideBlue" : "SlidePink"));
            foreach (var (side, x) in new[] { ("L", -6.25), ("R", 6.25) })
            {
                rise.Add(Course.SlopeWall("UpWall" + side, x, up, 0, deck0, high, "WallWhite"));
                // Half its height above the deck, so the wall stands on it from 3 to 3.9.
                rise.Add(new Node("DeckWall" + side).At(x, high + 0.45, (deck0 + deck1) / 2).Size(0.5, 0.9, deck1 - deck0).Mesh("Cube", "WallWhite").Box());
                rise.Add(Course.SlopeWall("SlideWall" + side, x, deck1, high, down, 0, n == 0 ? "SlideBlue" : "SlidePink", height: 1.2));
            }
            // The pillars reach from -11.5 to 2.5, which ends inside the deck slab (2 to 3) and
            // not above its surface.
            for (int p = 0; p < 2; p++)
                rise.Add(new Node("Pillar" + p).At(p == 0 ? -4.5 : 4.5, high / 2 - 6, (deck0 + deck1) / 2).Size(1.6, high + 11, 1.6).Mesh("Cylinder", "PillarPeach"));
            c.Track.Add(rise);
            // The row is pulled in by 2 at both ends, and 0.3 is about the ramp's height there:
            // the slide falls 0.15 a unit, so 0.3 after 2 units, and the climb rises 0.375. Change
            // it if the slopes get steeper.
            c.CoinSlope(0, up + 2, 0.3, deck0 - 2, high - 0.3, 5);
            c.CoinSlope(n == 0 ? -2.5 : 2.5, deck1 + 2, high - 0.3, down - 2, 0.3, 6);
            // The decks get their revive points here, at z 46 and 163 and at deck height; the list
            // further down covers only the ground pieces.
            c.RevivePoint((deck0 + deck1) / 2, high);
        }
        foreach (var (z0, z1) in low)
        {
            // The start of the span in the name keeps the three walls of a side apart.
            c.Wall("WallL" + z0, -6.25, z0, z1, "WallWhite");
            c.Wall("WallR" + z0, 6.25, z0, z1, "WallWhite");
        }
        c.EndWalls(-14, 256, "WallWhite");

        c.DashPads(8, 200);
        c.Trampoline(110);
        c.CoinRows((0, 2, 4, 2.5), (-3, 84, 5, 2.5), (3, 100, 5, 2.5), (0, 212, 6, 2.5));
        // Written out one by one so that they land on the ground pieces and not on a slope: 5 in
        // the first span, 80 to 130 in the second, 195 and 220 in the third.
        foreach (double z in new[] { 5.0, 80, 105, 130, 195, 220 }) c.RevivePoint(z);

        // Pastel towers with slides around the course.
        var dice = new Dice(29);
        string[] towers = ["FloorMint", "FloorLilac", "PillarPeach", "DeckYellow"];
        for (int i = 0; i < 12; i++)
        {
            // Sides alternate with i. The draws are made in the order z, h, x, so swapping these
            // declarations changes the layout. The base is at y -8 and h is 6 to 14, which puts
            // the tops of the bodies between -2 and 6. Multiplying by -sign in the rod below makes
            // the slide point towards the course on both sides.
            double sign = i % 2 == 0 ? -1 : 1, z = -10 + i * 22 + dice.Range(-4, 4), h = dice.Range(6, 14), x = sign * dice.Range(15, 24);
            c.Scenery.Add(new Node("Tower" + Node.Num2(i)).At(x, -8, z)
                .Add(new Node("Body").At(0, h / 2, 0).Size(4, h, 4).Mesh("Cube", towers[i % towers.Length]))
                .Add(new Node("Roof").At(0, h + 1, 0).Size(5, 2, 5).Mesh("Cone", i % 2 == 0 ? "SlidePink" : "SlideBlue"))
                .Add(Course.Rod("Slide", (-sign * 2, h - 1, 0), (-sign * 7, 0, 3), 1.2, i % 3 == 0 ? "SlideBlue" : "SlidePink")));
        }
        return c.Build();
    }

    /// <summary>
    /// Returns a new object at each call. Leave waterRenderers out: WaterPiece adds it, and a
    /// second property of that name would throw.
    /// </summary>
    private static JObject RiverLook() => new()
    {
        ["waterColor"] = "#2A9CA8E6", ["waterTex"] = "Water", ["waterTile"] = ContentJson.Vec(0.5, 0.35),
        ["textureVisibility"] = 0.45, ["distortionTex"] = "Distortion", ["distortionTile"] = ContentJson.Vec(0.3, 0.2),
        ["waterHeight"] = 0.2, ["waterDeep"] = 0.45, ["waterDepthParam"] = 18, ["waterMinAlpha"] = 0.55,
        ["borderColor"] = "#F2FFF8D9", ["borderWidth"] = 1.2, ["moveDirection"] = ContentJson.Vec(0.07, 0.0),
    };

    /// <summary>A river crossing: grassy banks at both ends and a plank bridge on stone piers between them, hung from two
    /// red towers; one stretch has no railing, and whoever is pushed off it falls into the river.</summary>
    private static Node BridgeNew()
    {
        var c = new Course("BridgeNew", 235);
        c.FallOutVolume();
        // The ends of the bridge. The planks, railings, river, bed, fall-in volume and banks are
        // measured from these two values, so the crossing moves as a whole.
        const double bankEnd = 18, bankStart = 214;
        c.Tile(-16, bankEnd, "BankGrass");
        // Fourteen pieces of 14 fill the 196 units exactly. The division alternates the colours,
        // since z grows by 14 each time: 18 gives 1 (dark), 32 gives 2 (light).
        for (double z = bankEnd; z < bankStart; z += 14) c.Tile(z, Math.Min(z + 14, bankStart), ((int)(z / 14)) % 2 == 0 ? "Planks" : "PlanksDark", thickness: 0.6);
        c.Tile(bankStart, 252, "BankGrass");
        // Railings: walls along the banks and the bridge, except an open stretch over the river.
        const double open0 = 160, open1 = 188;
        foreach (var (side, x) in new[] { ("L", -6.25), ("R", 6.25) })
        {
            c.Wall("Bank0" + side, x, -16, bankEnd, "WallWhite");
            // Rail0 stops at 160 and Rail1 starts at 188; no wall is placed between them, on
            // either side.
            c.Wall("Rail0" + side, x, bankEnd, open0, "PlanksDark", height: 1.0, thickness: 0.3);
            c.Wall("Rail1" + side, x, open1, bankStart, "PlanksDark", height: 1.0, thickness: 0.3);
            c.Wall("Bank1" + side, x, bankStart, 252, "WallWhite");
            // Eight posts a side, from 160 to 188 with both ends included. They have a mesh but no
            // Box, so they mark the gap without closing it.
            for (double z = open0; z <= open1; z += 4)
                c.Scenery.Add(new Node("Post" + side + z).At(x, 0.35, z).Size(0.3, 0.7, 0.3).Mesh("Cube", "PlanksDark"));
        }
        c.EndWalls(-16, 252, "WallWhite");

        c.DashPads(28, 200);
        c.Bump(40, "Planks", "PlanksDark", "PlanksDark");
        c.Trampoline(124);
        c.CoinRows((0, 6, 5, 2.5), (3, 70, 6, 2.5), (-3, 96, 6, 2.5), (0, 164, 8, 3), (0, 218, 5, 2.5));
        c.RevivePoints(5, 235, 25);

        // The river, its bed, the fall-in volume and the banks beside the course.
        var river = new Node("River");
        // The group name "River" has to match the node above and its place under the root, since
        // WaterPiece builds the component's path from it.
        river.Add(WaterPiece(c, "River", "Surface", -70, 70, bankEnd, bankStart, -2.5, "River", RiverLook()));
        river.Add(new Node("Bed").At(0, -5.5, (bankEnd + bankStart) / 2).Size(140, 1, bankStart - bankEnd).Mesh("Plane", "RiverBed", shadows: false));
        // Reaches 40 to either side, less than the visible surface with its 70. With the surface
        // at -2.5 the top of the box is at -3.1.
        river.Add(WaterVolume(40, bankEnd, bankStart, -2.5));
        c.Root.Add(river);
        foreach (var (name, z0, z1) in new[] { ("Near", -40.0, bankEnd), ("Far", bankStart, 290.0) })
        {
            // At y -0.05 the grass lies just below the course floor, so the two do not flicker
            // where they overlap. The slopes below mirror each other, tilted 40 and -40 degrees,
            // at the two shores.
            c.Scenery.Add(new Node("Bank" + name).At(0, -0.05, (z0 + z1) / 2).Size(140, 1, z1 - z0).Mesh("Plane", "BankGrass", shadows: false));
            c.Scenery.Add(new Node("Slope" + name).At(0, -1.6, name == "Near" ? bankEnd + 1.5 : bankStart - 1.5)
                .Rot(name == "Near" ? 40 : -40, 0, 0).Size(140, 0.5, 4.5).Mesh("Cube", "BankDirt", shadows: false));
        }
        // Piers under the deck and two towers with their cables.
        for (double z = bankEnd + 12; z < bankStart; z += 24)
            foreach (double x in new[] { -4.5, 4.5 })
                c.Scenery.Add(new Node("Pier" + (x < 0 ? "L" : "R") + z).At(x, -3.6, z).Size(2, 6, 2).Mesh("Cylinder", "StonePier"));
        foreach (var (n, tz) in new[] { (0, 70.0), (1, 172.0) })
        {
            var tower = new Node("Tower" + n).At(0, 0, tz);
            // Outside the railings at 6.25. The legs reach from -3 to 17, so their feet are below
            // the water surface at -2.5.
            foreach (double x in new[] { -7.8, 7.8 })
                tower.Add(new Node(x < 0 ? "LegL" : "LegR").At(x, 7, 0).Size(1.2, 20, 1.2).Mesh("Cube", "PylonRed"));
            tower.Add(new Node("Cross").At(0, 16.5, 0).Size(16.8, 1.2, 1.2).Mesh("Cube", "PylonRed"));
            tower.Add(new Node("Cross2").At(0, 11, 0).Size(16.8, 0.8, 0.8).Mesh("Cube", "PylonRed"));
            // Counts over both sides, so the twelve cables of a tower get the names Cable0 to
            // Cable11.
            int k = 0;
            // Cables start at the height of the upper cross beam and end at x * 0.8 = 6.24 and y
            // 1, which is the line and the top of the railing. No dz is 0, so none hangs straight
            // down at the tower.
            foreach (double x in new[] { -7.8, 7.8 })
                foreach (double dz in new[] { -24.0, -16, -8, 8, 16, 24 })
                    tower.Add(Course.Rod("Cable" + k++, (x, 16.5, 0), (x * 0.8, 1, dz), 0.12, "Cable"));
            c.Scenery.Add(tower);
        }
        // Boats on the river and trees on the banks.
        var dice = new Dice(7);
        for (int i = 0; i < 6; i++)
        {
            // Boats lie at least 16 from the middle, clear of the bridge, and take turns left and
            // right from z 40 to 180.
            double x = (i % 2 == 0 ? -1 : 1) * dice.Range(16, 40), z = 40 + i * 28;
            c.Scenery.Add(new Node("Boat" + i).At(x, -2.4, z).Rot(0, dice.Range(0, 360), 0)
                .Add(new Node("Hull").At(0, 0.3, 0).Size(2.2, 0.8, 5).Mesh("Cube", i % 2 == 0 ? "HullWhite" : "HullRed", shadows: false))
                .Add(new Node("Mast").At(0, 2.6, 0.3).Size(0.15, 4.4, 0.15).Mesh("Cylinder", "PlanksDark", shadows: false))
                .Add(new Node("Sail").At(0, 2.9, -0.6).Size(0.05, 3.4, 2.2).Mesh("Cube", "HullWhite", shadows: false)));
        }
        string[] leaves = ["Foliage", "FoliageLight", "FoliageDark"];
        for (int i = 0; i < 24; i++)
        {
            bool near = i < 12;
            // Twelve trees go to each bank, and x starts at 9 to stay outside the walls. Only one
            // branch of the choice is evaluated, so a tree uses the same number of draws on either
            // bank.
            double x = (i % 2 == 0 ? -1 : 1) * dice.Range(9, 45), z = near ? dice.Range(-38, 12) : dice.Range(220, 285);
            c.Scenery.Add(Pine("Tree" + Node.Num2(i), x, z, dice.Range(5, 9), dice.Pick(leaves)));
        }
        return c.Build();
    }

    /// <summary>A wooden course in a forest: plank floors, walls of stacked logs, pines all around, mushrooms,
    /// stumps and a log cabin by the finish.</summary>
    private static Node Wood1New()
    {
        var c = new Course("Wood1New", 225);
        // Sixteen tiles of 16 cover z -14 to 242, the same length as the eight log sections of 32
        // below.
        for (int i = 0; i < 16; i++) c.Tile(-14 + i * 16, -14 + (i + 1) * 16, i % 2 == 0 ? "WoodLight" : "WoodMid");
        foreach (var (side, x) in new[] { ("L", -6.25), ("R", 6.25) })
        {
            // One wall over the full length, given no material; the logs along the same line carry
            // the look and have no Box of their own.
            c.Wall("Wall" + side, x, -14, 242, null);
            for (int i = 0; i < 8; i++)
            {
                double z0 = -14 + i * 32;
                // The lower log fills its section from z0 to z0 + 32. The upper one is 1.2 shorter
                // and moved by 0.6, so it starts at z0 + 1.2 and ends at the same place. The
                // upright LogEnd stands at z0, over the joint between two sections.
                for (int row = 0; row < 2; row++)
                    c.Scenery.Add(new Node("Log" + side + i + row).At(x + (side == "L" ? -0.05 : 0.05), 0.25 + row * 0.5, z0 + 16 + (row == 1 ? 0.6 : 0))
                        .Rot(90, 0, 0).Size(0.55, 32 - row * 1.2, 0.55).Mesh("Cylinder", "LogBrown"));
                c.Scenery.Add(new Node("LogEnd" + side + i).At(x, 0.5, z0).Size(0.7, 1.05, 0.7).Mesh("Cylinder", "LogEnd"));
            }
        }
        c.EndWalls(-14, 242, "LogBrown");

        c.DashPads(24, 196);
        c.Bump(40, "WoodMid", "LogEnd", "LogBrown");
        c.Trampoline(136);
        c.CoinRows((0, 8, 5, 2.5), (3, 66, 6, 2.5), (-3, 100, 6, 2.5), (0, 150, 6, 2.5), (2.5, 176, 6, 2.5));
        c.RevivePoints(5, 225, 25);

        // Spans z -50 to 280 and x -65 to 65, wide enough for the pines below, which stay within z
        // -33 to 267.5 and x 48. It lies at -0.1 to keep under the track.
        c.Scenery.Add(new Node("ForestFloor").At(0, -0.1, 115).Size(130, 1, 330).Mesh("Plane", "ForestFloor", shadows: false));
        var dice = new Dice(41);
        string[] leaves = ["Foliage", "FoliageLight", "FoliageDark"];
        for (int i = 0; i < 64; i++)
        {
            double sign = i % 2 == 0 ? -1 : 1;
            // Integer division gives both pines of a pair the same base z: i = 4 and i = 5 both
            // give -11, before the dice move them by up to 3.
            double x = sign * dice.Range(9, 48), z = -30 + (i / 2) * 9.5 + dice.Range(-3, 3);
            c.Scenery.Add(Pine("Pine" + Node.Num2(i), x, z, dice.Range(6, 13), dice.Pick(leaves)));
        }
        for (int i = 0; i < 16; i++)
        {
            // Starts at 7.5, close outside the log walls, so the mushrooms can be seen from the
            // track. The draws are made in the order x, z, s.
            double sign = i % 2 == 0 ? -1 : 1, x = sign * dice.Range(7.5, 11), z = 10 + i * 14 + dice.Range(-3, 3), s = dice.Range(0.6, 1.3);
            c.Scenery.Add(new Node("Mushroom" + Node.Num2(i)).At(x, 0, z).Size(s)
                .Add(new Node("Stem").At(0, 0.4, 0).Size(0.35, 0.8, 0.35).Mesh("Cylinder", "MushroomStem"))
                .Add(new Node("Cap").At(0, 0.85, 0).Size(1.1, 0.55, 1.1).Mesh("Sphere", "MushroomRed")));
        }
        for (int i = 0; i < 8; i++)
            c.Scenery.Add(new Node("Stump" + i).At((i % 2 == 0 ? -1 : 1) * dice.Range(8, 14), 0.3, 20 + i * 27).Size(1.3, 0.6, 1.3).Mesh("Cylinder", "LogEnd"));
        var cabin = new Node("Cabin").At(-16, 0, 236).Rot(0, 20, 0);
        // Front and back logs lie at 0.35, 0.95 and so on, the side logs half a log higher, so
        // that they interlock at the corners.
        for (int row = 0; row < 6; row++)
        {
            cabin.Add(new Node("LogF" + row).At(0, 0.35 + row * 0.6, -3).Rot(0, 0, 90).Size(0.6, 8.6, 0.6).Mesh("Cylinder", "LogBrown"));
            cabin.Add(new Node("LogB" + row).At(0, 0.35 + row * 0.6, 3).Rot(0, 0, 90).Size(0.6, 8.6, 0.6).Mesh("Cylinder", "LogBrown"));
            cabin.Add(new Node("LogL" + row).At(-4, 0.65 + row * 0.6, 0).Rot(90, 0, 0).Size(0.6, 6.6, 0.6).Mesh("Cylinder", "LogBrown"));
            cabin.Add(new Node("LogR" + row).At(4, 0.65 + row * 0.6, 0).Rot(90, 0, 0).Size(0.6, 6.6, 0.6).Mesh("Cylinder", "LogBrown"));
        }
        // The two halves are tilted 35 degrees in opposite directions and meet in a ridge above
        // the middle of the cabin: half of 4.6 times cos 35 is about 1.88, just more than the
        // offset of 1.8.
        cabin.Add(new Node("RoofL").At(0, 4.6, -1.8).Rot(-35, 0, 0).Size(9.4, 0.3, 4.6).Mesh("Cube", "RoofRed"));
        cabin.Add(new Node("RoofR").At(0, 4.6, 1.8).Rot(35, 0, 0).Size(9.4, 0.3, 4.6).Mesh("Cube", "RoofRed"));
        // The front logs end at z -3.3, and the door, 0.1 thick around -3.35, lies directly on
        // them.
        cabin.Add(new Node("Door").At(0, 1.1, -3.35).Size(1.4, 2.2, 0.1).Mesh("Cube", "WoodMid"));
        c.Scenery.Add(cabin);
        return c.Build();
    }

    /// <summary>
    /// Called once for each of the four lagoon pieces, which have to look alike to read as one
    /// water surface. As with the river, waterRenderers is left to WaterPiece.
    /// </summary>
    private static JObject LagoonLook() => new()
    {
        ["waterColor"] = "#22C7C7E0", ["waterTex"] = "Water", ["waterTile"] = ContentJson.Vec(0.6, 0.6),
        ["textureVisibility"] = 0.6, ["distortionTex"] = "Distortion", ["distortionTile"] = ContentJson.Vec(0.25, 0.25),
        ["waterHeight"] = 0.12, ["waterDeep"] = 0.55, ["waterDepthParam"] = 22, ["waterMinAlpha"] = 0.45,
        ["borderColor"] = "#FFFFFFE6", ["borderWidth"] = 1.6, ["moveDirection"] = ContentJson.Vec(0.01, -0.02),
    };

    /// <summary>A second beach: from a sandy island with huts and palms a long wooden pier runs over a turquoise
    /// lagoon to a lighthouse on a rock; sailing boats and buoys around it. The pier's railing is open near the end.</summary>
    private static Node BeachNew()
    {
        var c = new Course("BeachNew", 230);
        c.FallOutVolume();
        const double pier0 = 16, pier1 = 236;
        c.Tile(-16, pier0, "SandLight");
        // Ten pieces of 22 fill the 220 units exactly, so Math.Min cuts nothing unless the pier's
        // length changes.
        for (double z = pier0; z < pier1; z += 22) c.Tile(z, Math.Min(z + 22, pier1), "PierPlanks", thickness: 0.5);
        c.Tile(pier1, 252, "SandLight");
        // Rope railings on posts, except a stretch near the end where the rope is down and a racer may run or be
        // thrown off the pier into the lagoon.
        const double open0 = 190, open1 = 208;
        foreach (var (side, x) in new[] { ("L", -6.25), ("R", 6.25) })
        {
            // The side walls leave z 190 to 208 open on both sides; the sand at the two ends is
            // walled too.
            c.Wall("Wall" + side, x, -16, open0, null, height: 0.9);
            c.Wall("Wall" + side + "End", x, open1, 252, null, height: 0.9);
            // The step of 6 fits the gap: 16 + 29 * 6 = 190 and 16 + 32 * 6 = 208, so posts stand
            // at both edges. Move the gap by multiples of 6, or the ropes will no longer end where
            // the walls do.
            for (double z = pier0; z <= pier1; z += 6)
            {
                c.Scenery.Add(new Node("Post" + side + z).At(x, -1.4, z).Size(0.45, 3.6, 0.45).Mesh("Cylinder", "PierPost"));
                // A rope is hung only if it ends by 190 or starts from 208 on, and if it stays on
                // the pier: the last post is at 232, and the next rope would reach 238.
                if (z + 6 <= pier1 && (z + 6 <= open0 || z >= open1))
                    c.Scenery.Add(Course.Rod("Rope" + side + z, (x, 0.75, z), (x, 0.75, z + 6), 0.08, "Straw"));
            }
        }
        c.EndWalls(-16, 252, "PierPost");

        c.DashPads(26, 206);
        c.Bump(40, "PierPlanks", "SandLight", "PierPost");
        c.Trampoline(132);
        c.CoinRows((0, 6, 5, 2.5), (-3, 68, 6, 2.5), (3, 100, 6, 2.5), (0, 150, 6, 2.5), (-2.5, 180, 6, 2.5));
        c.RevivePoints(5, 230, 25);

        // The island (sand above the water) and the lagoon around it in pieces whose edges run along the shores.
        const double ix = 16, iz0 = -22, iz1 = pier0;
        // The top is at -0.05, just under the course floor. The shore below is 1.5 wider on each
        // side and reaches from -1.5 to -0.9, so the water at -1.4 meets sand along its edge.
        c.Scenery.Add(new Node("Island").At(0, -0.65, (iz0 + iz1) / 2).Size(ix * 2, 1.2, iz1 - iz0).Mesh("Cube", "SandLight"));
        c.Scenery.Add(new Node("Shore").At(0, -1.2, (iz0 + iz1) / 2).Size(ix * 2 + 3, 0.6, iz1 - iz0 + 3).Mesh("Cube", "SandLight"));
        var lagoon = new Node("Lagoon");
        const double y = -1.4;
        // The four pieces share edges without overlapping: Open lies beyond z 16, the two side
        // bays run beside the island and SouthBay closes the area behind it. The hole they leave
        // is the island, x -16 to 16 and z -22 to 16.
        lagoon.Add(WaterPiece(c, "Lagoon", "Open", -90, 90, iz1, 300, y, "Lagoon", LagoonLook()));
        lagoon.Add(WaterPiece(c, "Lagoon", "WestBay", -90, -ix, -60, iz1, y, "Lagoon", LagoonLook()));
        lagoon.Add(WaterPiece(c, "Lagoon", "EastBay", ix, 90, -60, iz1, y, "Lagoon", LagoonLook()));
        lagoon.Add(WaterPiece(c, "Lagoon", "SouthBay", -ix, ix, -60, iz0, y, "Lagoon", LagoonLook()));
        // Centre 120 and length 360 give z -60 to 300, the full extent of the four water pieces.
        lagoon.Add(new Node("Bed").At(0, -4.5, 120).Size(180, 1, 360).Mesh("Plane", "SandLight", shadows: false));
        lagoon.Add(WaterVolume(40, pier0, pier1, y));
        c.Root.Add(lagoon);

        var dice = new Dice(23);
        for (int i = 0; i < 4; i++)
        {
            // Two pairs of huts: x 9 at z -12, then x 9.5 at z 2. The turn of 90 or -90 degrees
            // mirrors the sides.
            double sign = i % 2 == 0 ? -1 : 1, x = sign * (9 + (i / 2) * 0.5), z = -12 + (i / 2) * 14;
            c.Scenery.Add(new Node("Hut" + i).At(x, 0, z).Rot(0, sign * 90, 0)
                .Add(new Node("Body").At(0, 1.2, 0).Size(3, 2.4, 3).Mesh("Cube", i % 2 == 0 ? "HutBlue" : "HutPink"))
                .Add(new Node("Roof").At(0, 3.2, 0).Size(4.6, 1.8, 4.6).Mesh("Cone", "Straw"))
                .Add(new Node("Door").At(0, 0.9, -1.52).Size(1, 1.8, 0.05).Mesh("Cube", "PierPost")));
        }
        for (int i = 0; i < 8; i++)
        {
            double sign = i % 2 == 0 ? -1 : 1;
            // A palm leans along its own x axis, so a turn around 180 on the left and around 0 on
            // the right makes both sides lean away from the course.
            c.Scenery.Add(Palm("Palm" + i, sign * dice.Range(11, 15), dice.Range(-20, 12), dice.Range(0.8, 1.6), sign < 0 ? dice.Range(150, 210) : dice.Range(-30, 30)));
        }
        // The lighthouse on its rock past the finish, rocks and boats in the lagoon.
        var light = new Node("Lighthouse").At(14, -1.4, 246);
        light.Add(new Node("Rock").At(0, 0.5, 0).Size(9, 3, 8).Mesh("Sphere", "Rock"));
        // Bands 2 high at steps of 2 stack without gaps, and their width shrinks from 3.4 to 2.5.
        for (int i = 0; i < 6; i++)
            light.Add(new Node("Band" + i).At(0, 2.5 + i * 2, 0).Size(3.4 - i * 0.18, 2, 3.4 - i * 0.18).Mesh("Cylinder", i % 2 == 0 ? "LighthouseWhite" : "LighthouseRed"));
        light.Add(new Node("Gallery").At(0, 14.6, 0).Size(3.6, 0.4, 3.6).Mesh("Cylinder", "PierPost"));
        light.Add(new Node("Lamp").At(0, 15.6, 0).Size(1.8, 1.6, 1.8).Mesh("Cylinder", "LampGlow", shadows: false));
        light.Add(new Node("Roof").At(0, 17.2, 0).Size(2.6, 1.6, 2.6).Mesh("Cone", "LighthouseRed"));
        c.Scenery.Add(light);
        for (int i = 0; i < 10; i++)
        {
            double sign = i % 2 == 0 ? -1 : 1;
            // Six draws a rock, for x, z, turn and the three sizes. x starts at 14 to keep the
            // rocks away from the pier, and the centre at -1.6, close to the surface, leaves them
            // partly under water.
            c.Scenery.Add(new Node("Rock" + i).At(sign * dice.Range(14, 50), -1.6, dice.Range(20, 260)).Rot(0, dice.Range(0, 360), 0)
                .Size(dice.Range(1.5, 4), dice.Range(1, 2.2), dice.Range(1.5, 3.5)).Mesh("Sphere", "Rock"));
        }
        for (int i = 0; i < 5; i++)
        {
            // Even boats go to the right here, the other way round from the rocks and huts.
            double sign = i % 2 == 0 ? 1 : -1;
            c.Scenery.Add(new Node("Boat" + i).At(sign * dice.Range(18, 45), -1.3, 50 + i * 40).Rot(0, dice.Range(0, 360), 0)
                .Add(new Node("Hull").At(0, 0.3, 0).Size(2, 0.7, 4.6).Mesh("Cube", i % 2 == 0 ? "HullWhite" : "HutBlue", shadows: false))
                .Add(new Node("Mast").At(0, 2.5, 0.2).Size(0.14, 4.2, 0.14).Mesh("Cylinder", "PierPost", shadows: false))
                .Add(new Node("Sail").At(0, 2.8, -0.7).Size(0.05, 3.2, 2).Mesh("Cube", i % 2 == 0 ? "HutPink" : "HullWhite", shadows: false)));
        }
        // Sides change with each buoy and colours after two, so both sides show red and white in
        // turn, from z 30 to 217.
        for (int i = 0; i < 12; i++)
            c.Scenery.Add(new Node("Buoy" + Node.Num2(i)).At((i % 2 == 0 ? -1 : 1) * 9, -1.2, 30 + i * 17).Size(0.9).Mesh("Sphere", i % 4 < 2 ? "LighthouseRed" : "LighthouseWhite", shadows: false));
        return c.Build();
    }
}
