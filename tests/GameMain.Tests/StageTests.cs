/*
 * Drives the stage through headless runs: taps on pieces, the pile chosen for a level, the choices
 * kept in the prefs store, collision sounds and stage replacement. Most tests start a GameRun, or
 * a stored pile through Layouts.Rebuilt, step some frames and read the StageControllerScript of
 * the current stage. Setting GameMode to NEXT and running frames replaces the stage, so objects
 * fetched earlier are stale and must be fetched again. Whether the stored level equals the one
 * being built decides between repeating the stored pile and drawing a new one.
 */
using System.Numerics;
using Content;
using Platform;
using VelkFramework;

namespace GameMain.Tests;

public sealed class StageTests
{
    /// <summary>
    /// Looks the component up through run.Stage on each call, so after a replacement it returns the
    /// new stage's controller.
    /// </summary>
    private static StageControllerScript Controller(GameRun run) => run.Stage.GetComponent<StageControllerScript>()!;

    [Fact]
    public void Pressing_and_releasing_on_one_piece_removes_it_and_plays_the_removal_sound_once()
    {
        var run = new GameRun();
        run.Seconds(1);
        var sound = run.Stage.GetComponent<AudioSource>()!;
        var top = run.Pieces().Single(p => p.Name == "Luggage3");
        run.Tap(top);
        Assert.False(GameObject.IsAlive(top));
        Assert.Equal(1, sound.PlayCount);
        // The level 1 pile starts with four pieces, so one removal leaves three.
        Assert.Equal(3, run.Pieces().Count);
    }

    [Fact]
    public void A_release_on_another_piece_keeps_the_pressed_one_and_a_later_release_on_it_removes_it()
    {
        var run = new GameRun();
        run.Seconds(1);
        var a = run.Pieces().Single(p => p.Name == "Luggage2");
        var b = run.Pieces().Single(p => p.Name == "Luggage3");
        var pa = FrontOf(a);
        var pb = FrontOf(b);
        run.Host.Input.Press(pa).Release(pb);
        run.Host.RunInput();
        Assert.Equal(4, run.Pieces().Count);
        // The controller remembers the Body child that was hit, not the piece above it, so the
        // comparison goes through Body.
        Assert.Same(a.Transform.Find("Body")!.GameObject, Controller(run).FirstTouchLuggage);

        // A press on the sky hits nothing and keeps the pressed piece; releasing on it removes it.
        run.Host.Input.Press(new Vector2(540, 1900)).Release(pa);
        run.Host.RunInput();
        Assert.False(GameObject.IsAlive(a));
    }

    [Fact]
    public void A_release_on_something_that_is_not_luggage_forgets_the_pressed_piece()
    {
        var run = new GameRun();
        run.Seconds(1);
        var a = run.Pieces().Single(p => p.Name == "Luggage2");
        // A point on the ground beside the pile: the release does hit something, unlike a release
        // on the sky, and that is what clears the pressed piece.
        var ground = HeadlessHost.ScreenPointOf(new Vector3(2.0f, 0f, -1.5f));
        run.Host.Input.Press(FrontOf(a)).Release(ground);
        run.Host.RunInput();
        Assert.Null(Controller(run).FirstTouchLuggage);
        Assert.True(GameObject.IsAlive(a));
    }

    [Fact]
    public void A_release_that_hits_nothing_keeps_the_pressed_piece_for_the_next_release()
    {
        var run = new GameRun();
        run.Seconds(1);
        var a = run.Pieces().Single(p => p.Name == "Luggage3");
        var sky = new Vector2(540, 1900);
        run.Host.Input.Press(FrontOf(a)).Release(sky);
        run.Host.RunInput();
        Assert.Same(a.Transform.Find("Body")!.GameObject, Controller(run).FirstTouchLuggage);
        Assert.True(GameObject.IsAlive(a));

        // The press on the sky hits nothing and so does not replace the remembered piece; the
        // release then finds the same piece and removes it.
        run.Host.Input.Press(sky).Release(FrontOf(a));
        run.Host.RunInput();
        Assert.False(GameObject.IsAlive(a));
    }

    /// <summary>
    /// Gives the screen point of the middle of a piece's front face. Half the collider's depth is
    /// taken towards negative z in the body's own space (depth 0.5 gives z -0.25), and
    /// TransformPoint then applies the piece's position and turn, so it also works for a piece that
    /// has shifted or tilted. Take the point before the piece moves or is removed.
    /// </summary>
    private static Vector2 FrontOf(GameObject piece)
    {
        var body = piece.Transform.Find("Body")!;
        var size = body.GameObject.GetComponent<BoxCollider>()!.Size;
        return HeadlessHost.ScreenPointOf(body.TransformPoint(new Vector3(0, 0, -size.Z / 2)));
    }

    /// <summary>
    /// The rows sit on both sides of the band edges: the block count changes between 5 and 6, the
    /// sky also between 20 and 21, 50 and 51, and 80 and 81. Level 500 shows that the last band has
    /// no upper end up to there.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(2, 1, 1)]
    [InlineData(5, 1, 1)]
    [InlineData(6, 2, 2)]
    [InlineData(20, 2, 2)]
    [InlineData(21, 2, 3)]
    [InlineData(50, 2, 3)]
    [InlineData(51, 2, 4)]
    [InlineData(80, 2, 4)]
    [InlineData(81, 2, 5)]
    [InlineData(101, 2, 5)]
    [InlineData(500, 2, 5)]
    public void Levels_fall_into_bands_of_block_count_and_sky(int level, int blocks, int sky)
    {
        var run = new GameRun(level: level);
        var c = Controller(run);
        Assert.Equal(blocks, c.StageGenerateSettingNum());
        Assert.Equal(sky, c.SkySettingNum());
        Assert.Same(Resources.Load<Material>("GameMain/Material/BG" + sky), run.Host.Scene.RenderSettings.Skybox);
        // Level 1 uses its ready-made tutorial block and leaves the creation list empty, so the
        // count is compared from level 2 on.
        if (level > 1) Assert.Equal(blocks, c.AutomaticCreationObjectList.Count);
    }

    [Fact]
    public void Level_1_builds_nothing_stores_the_wine_and_numbers_the_tutorial_block()
    {
        var run = new GameRun();
        Assert.Equal(4, PrefsStore.GetInt("OBJ_NUM"));
        Assert.Empty(Controller(run).AutomaticCreationObjectList);
        var nums = run.Stage.Transform.Find("AutomaticCreation1")!.Children.Select(t => t.GameObject.GetComponent<LuggageScript>()!.MyNum);
        // The numbers follow i * (i + 1) for the pieces in child order: 0*1, 1*2, 2*3, 3*4. Stored
        // colours are keyed by these numbers, so a change here would detach pieces from their
        // colours.
        Assert.Equal(new[] { 0, 2, 6, 12 }, nums);
        Assert.Equal(1, PrefsStore.GetInt("PRE_LEVEL"));
        Assert.Empty(run.Host.Errors);
    }

    [Fact]
    public void The_worked_example_rebuilds_blocks_3_and_5_with_the_wine_turned_at_the_rebuild_height()
    {
        // Level 7, object kind 4, sideways offset 0.5 and blocks 3 and 5, stored as if the level
        // had been built before, so that loading takes the rebuild path.
        var run = Layouts.Rebuilt(7, 4, 0.5f, 3, 5);
        var c = Controller(run);
        Assert.Equal(new[] { "AutomaticCreation3", "AutomaticCreation5" }, c.AutomaticCreationObjectList.Select(b => b.Name.Replace("(Clone)", "")));
        Assert.Equal(new Vector3(0, 0, 0), c.AutomaticCreationObjectList[0].Transform.LocalPosition);
        // Blocks are stacked 1.5 apart, so the second one starts at 1.5.
        Assert.Equal(new Vector3(0, 1.5f, 0), c.AutomaticCreationObjectList[1].Transform.LocalPosition);
        var obj = run.Fragile;
        Assert.Equal(4, obj.GetComponent<ImportantObjectScript>()!.ObjectNum);
        // Two blocks of 1.5 make 3.0, the height at a first build; a rebuild puts the object 0.6
        // higher, at 3.6.
        Assert.Equal(3.6f, obj.Transform.LocalPosition.Y, 2);
        Assert.Equal(0.5f, obj.Transform.LocalPosition.X, 2);
        Assert.Equal(180f, obj.Transform.LocalEulerAngles.Y, 1);
        // Block 0's pieces are numbered 1, 3, 7, ... and block 1's 2, 4, 8, ...
        Assert.Equal(new[] { 1, 3, 7, 13, 21 }, Numbers(c.AutomaticCreationObjectList[0]));
        // Block 0 follows i * (i + 1) + 1 and block 1 follows i * (i + 1) + 2; the sixth piece
        // here has i = 5 and so 30 + 2 = 32.
        Assert.Equal(new[] { 2, 4, 8, 14, 22, 32 }, Numbers(c.AutomaticCreationObjectList[1]));
        // The rebuild path logs this line, where a first build logs 初めて, so the log tells which
        // path ran.
        Assert.Contains("二回目", run.Host.LogSink.Debugs);
    }

    /// <summary>
    /// Keeps the child order, so the callers check the order of the pieces as well as their
    /// numbers.
    /// </summary>
    private static int[] Numbers(GameObject block) =>
        block.Transform.Children.Select(t => t.GameObject.GetComponent<LuggageScript>()!.MyNum).ToArray();

    [Fact]
    public void A_first_build_stores_its_choices_and_a_retry_rebuilds_the_same_pile_higher_with_the_same_colours()
    {
        var run = new GameRun(level: 7, seed: 11);
        var c = Controller(run);
        // The stored choices are read now, while they are those of the first build, and compared
        // again after the retry.
        int kind = PrefsStore.GetInt("OBJ_NUM");
        float offset = PrefsStore.GetFloat("OBJ_POS");
        var blocks = PrefsUtility.LoadList<int>("RANDAM_LIST");
        Assert.Equal(2, PrefsStore.GetInt("PILING_UP_NUM"));
        Assert.InRange(kind, 1, 4);
        Assert.InRange(offset, 0.2f, 0.85f);
        Assert.All(blocks, b => Assert.InRange(b, 1, 6));
        Assert.Equal(blocks, c.AutomaticCreationObjectListNumber);
        Assert.Equal(3.0f, run.Fragile.Transform.LocalPosition.Y, 3);
        // The filter leaves only the matching lines, so this asserts that the first build logged
        // the line exactly twice.
        Assert.Equal(new[] { "初めて", "初めて" }, run.Host.LogSink.Debugs.Where(d => d == "初めて"));
        // The turn depends on the kind: 4 gives 180 degrees, 2 gives 270, and kinds 1 and 3 stay
        // at 0.
        float expectedYaw = kind == 4 ? 180 : kind == 2 ? 270 : 0;
        Assert.Equal(expectedYaw, run.Fragile.Transform.LocalEulerAngles.Y, 1);
        // Colours are copied out before the retry, because the retry replaces the pieces they are
        // read from.
        var colours = PieceColours();

        // The level number is left alone, so it still equals the stored PRE_LEVEL and the new
        // stage repeats the stored pile instead of drawing another.
        GlobalDataScript.GameMode = GlobalDataScript.E_GAME_MODE.NEXT;
        run.Host.RunFrames(2);
        var again = Controller(run);
        Assert.NotSame(c, again);
        Assert.Equal(blocks, again.AutomaticCreationObjectListNumber);
        Assert.Equal(kind, run.Fragile.GetComponent<ImportantObjectScript>()!.ObjectNum);
        Assert.Equal(offset, run.Fragile.Transform.LocalPosition.X, 4);
        // The same pile, but with the object at the rebuild height: 0.6 above the 3.0 checked
        // after the first build.
        Assert.Equal(3.6f, run.Fragile.Transform.LocalPosition.Y, 3);
        Assert.Equal(colours, PieceColours());
        Assert.Equal(GlobalDataScript.E_GAME_MODE.PLAY, run.GameMode);
    }

    [Fact]
    public void Every_piece_is_one_mesh_its_colour_on_the_body_alone_and_drawn_as_one()
    {
        var run = new GameRun(level: 7, seed: 11);
        var pieces = run.Pieces();
        Assert.NotEmpty(pieces);
        foreach (var piece in pieces)
        {
            var renderers = piece.GetComponentsInChildren<MeshRenderer>();
            var r = Assert.Single(renderers);
            var mesh = r.Mesh!;
            // Submesh 0 is the body, which takes the piece's colour, and submesh 1 the
            // decorations. The two materials must line up with them by index.
            Assert.Equal(2, mesh.SubMeshCount);
            Assert.Equal(2, r.SharedMaterials.Length);
            // The decorations keep their own colours (in their vertices), whatever colour the piece took.
            Assert.Equal(Color.White, r.SharedMaterials[1].Color);
            Assert.NotNull(mesh.Colors);
            Assert.True(r.DrawsAsOne(mesh.SubMeshCount), piece.Name);
        }
        // With a single colour throughout the pile, the checks above would pass without showing
        // that pieces are coloured one by one.
        Assert.True(pieces.Select(p => p.GetComponentInChildren<MeshRenderer>()!.SharedMaterials[0].Color).Distinct().Count() > 1);
    }

    /// <summary>
    /// Pairs each piece's number with its body colour. Sorting by number makes two builds
    /// comparable whatever order the tag search returns the pieces in.
    /// </summary>
    private static List<(int, Color)> PieceColours() =>
        GameObject.FindGameObjectsWithTag("LuggageParent")
            .Select(p => p.GetComponent<LuggageScript>()!)
            .Select(l => (l.MyNum, l.MyRend[0]!.SharedMaterials[0].Color))
            .OrderBy(x => x.MyNum).ToList();

    [Fact]
    public void A_new_level_replaces_every_stored_choice()
    {
        var run = Layouts.Rebuilt(7, 4, 0.5f, 3, 5);
        // Raising the level makes it differ from the stored PRE_LEVEL of 7, so the next build
        // draws afresh and overwrites the stored pile.
        GlobalDataScript.NowLevel = 8;
        GlobalDataScript.GameMode = GlobalDataScript.E_GAME_MODE.NEXT;
        run.Host.RunFrames(2);
        Assert.Equal(8, PrefsStore.GetInt("PRE_LEVEL"));
        Assert.Equal(Controller(run).AutomaticCreationObjectListNumber, PrefsUtility.LoadList<int>("RANDAM_LIST"));
        // The object is at 3.0 and not 3.6, which shows that the first-build path was taken.
        Assert.Equal(3.0f, run.Fragile.Transform.LocalPosition.Y, 3);
    }

    /// <summary>
    /// Each row spoils one stored value and names the text its report must contain. Kinds 0 and 7
    /// fall outside 1 to 4, blocks 0 and 7 outside 1 to 6, and the offsets are too large, negative
    /// or not finite. The kind is valid in the rows aimed at the blocks or the offset, so that it
    /// is not what gets reported.
    /// </summary>
    [Theory]
    [InlineData(0, 0.5f, "3,5", "'OBJ_NUM'")]
    [InlineData(7, 0.5f, "3,5", "'OBJ_NUM'")]
    [InlineData(2, 0.5f, "", "no block list")]
    [InlineData(2, 0.5f, "0,5", "block numbers")]
    [InlineData(2, 0.5f, "3,7", "block numbers")]
    [InlineData(2, 0.5f, "garbage", "unreadable")]
    [InlineData(2, 1e30f, "3,5", "'OBJ_POS'")]
    [InlineData(2, float.NaN, "3,5", "'OBJ_POS'")]
    [InlineData(2, -5f, "3,5", "'OBJ_POS'")]
    [InlineData(2, float.PositiveInfinity, "3,5", "'OBJ_POS'")]
    [InlineData(2, 0.5f, "300 blocks", "300 blocks")]
    public void A_stored_layout_that_cannot_be_rebuilt_is_reported_once_and_a_new_one_is_built(int kind, float offset, string blocks, string diagnosis)
    {
        // The empty and garbage rows get an empty array, since int.Parse would throw on them and
        // their stored list is spoilt separately below. The 300 blocks are all the valid number 3,
        // so only the length of the list can be refused.
        int[] numbers = blocks switch
        {
            "" or "garbage" => [],
            "300 blocks" => Enumerable.Repeat(3, 300).ToArray(),
            _ => blocks.Split(',').Select(int.Parse).ToArray(),
        };
        var run = new GameRun(level: 7, beforeLoad: () =>
        {
            // A complete layout is stored first and damaged afterwards; in the other order the
            // store would write over the damage.
            Layouts.Store(7, kind, offset, numbers);
            if (blocks == "") PrefsStore.DeleteKey("RANDAM_LIST");
            if (blocks == "garbage") PrefsStore.SetString("RANDAM_LIST", "not base64 at all");
        });
        // Assert.Single also fails on a second error, so a layout must not be reported twice.
        Assert.Contains(diagnosis, Assert.Single(run.Host.Errors));
        Assert.Equal(2, Controller(run).AutomaticCreationObjectList.Count);
        Assert.True(GameObject.IsAlive(run.Fragile));
        // The stored kind and offset must be back in their valid ranges, so the refused values are
        // not met again at the next build.
        Assert.InRange(PrefsStore.GetInt("OBJ_NUM"), 1, 4);
        Assert.InRange(PrefsStore.GetFloat("OBJ_POS"), 0.2f, 0.85f);
    }

    [Fact]
    public void Each_piece_picks_and_stores_a_colour_and_a_piece_without_stored_colour_is_black()
    {
        var run = new GameRun(level: 3, seed: 5);
        foreach (var l in GameObject.FindGameObjectsWithTag("LuggageParent").Select(p => p.GetComponent<LuggageScript>()!))
        {
            var c = l.MyRend[0]!.SharedMaterials[0].Color;
            for (int ch = 0; ch < 3; ch++)
                Assert.True(PrefsStore.HasKey($"MY_NUM{l.MyNum}MY_COLOR{ch}"));
            // Channels are stored on a scale of 0 to 255 and divided by 255 for the material: a
            // stored 51 becomes 0.2. Channel 2 is blue.
            Assert.Equal(PrefsStore.GetFloat($"MY_NUM{l.MyNum}MY_COLOR2") / 255f, c.B, 5);
            Assert.Equal(l.MyNum, PrefsStore.GetInt("MY_NUM" + l.MyNum));
        }

        // Forget the colours of piece 1, then retry: it comes back black.
        for (int ch = 0; ch < 3; ch++) PrefsStore.DeleteKey($"MY_NUM1MY_COLOR{ch}");
        // The level stays the same, so this is a retry, in which pieces read their stored colours
        // instead of picking new ones.
        GlobalDataScript.GameMode = GlobalDataScript.E_GAME_MODE.NEXT;
        run.Host.RunFrames(2);
        var one = GameObject.FindGameObjectsWithTag("LuggageParent").Select(p => p.GetComponent<LuggageScript>()!).Single(l => l.MyNum == 1);
        // The missing channels come out as 0 while alpha stays 1, so the piece is opaque black and
        // not invisible.
        Assert.Equal(new Color(0, 0, 0, 1), one.MyRend[0]!.SharedMaterials[0].Color);
    }

    [Fact]
    public void Collisions_make_no_effect_or_sound_in_a_piece_first_second_and_at_most_four_sounds_play()
    {
        // Block 5 alone has six pieces, more than the number of sounds allowed together, so the
        // limit is really put to the test.
        var run = Layouts.Rebuilt(3, 1, 0.5f, 5);
        var pieces = run.Pieces().Select(p => p.GetComponent<LuggageScript>()!).ToList();
        // Drop every piece from a height within the first second: no sound.
        foreach (var p in pieces) p.Transform.Position += new Vector3(0, 0.6f, 0);
        // Long enough for the drop to end, yet still inside the first second, in which pieces stay
        // quiet.
        run.Seconds(0.9);
        Assert.All(pieces, p => Assert.Equal(0, p.GetComponent<AudioSource>()!.PlayCount));
        Assert.Empty(StageControllerScript.LuggageObjectList);

        // Takes the pieces past their quiet second before they are dropped again.
        run.Seconds(1.5);
        // Side by side in the air, so each lands on the ground on its own at the same moment.
        for (int i = 0; i < pieces.Count; i++)
        {
            pieces[i].Transform.Position = new Vector3(3f + 1.5f * i, 1.0f, 0);
            pieces[i].Transform.Rotation = Quaternion.Identity;
        }
        // Sounds start and end between frames, so the largest number heard at once is gathered
        // frame by frame.
        int maxSounding = 0;
        for (int i = 0; i < 60; i++)
        {
            run.Host.RunFrames(1);
            maxSounding = Math.Max(maxSounding, pieces.Count(p => p.GetComponent<AudioSource>()!.IsPlaying));
            Assert.True(StageControllerScript.LuggageObjectList.Count <= LuggageScript.MAX_SOUND_PLAY_NUM);
        }
        // Equality, not just an upper bound: the limit must be reached as well as kept.
        Assert.Equal(LuggageScript.MAX_SOUND_PLAY_NUM, maxSounding);
        run.Seconds(1);
        // Pieces leave the shared list when their sounds are over; entries left behind would use
        // up the places for later sounds.
        Assert.Empty(StageControllerScript.LuggageObjectList);
    }

    /// <summary>
    /// The limit of 0.3 itself is still quiet and 0.31 reacts. The approach speed of 5 in the quiet
    /// rows and of 0 in a reacting one shows that it has no say.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, false)]
    [InlineData(0.3f, 5f, false)]
    [InlineData(0.31f, 0f, true)]
    [InlineData(2f, 2f, true)]
    public void A_piece_reacts_to_a_contact_by_its_own_speed_only(float ownSpeed, float approachSpeed, bool reacts)
    {
        var run = Layouts.Rebuilt(2, 1, 0.45f, 6);
        // The piece must be older than its quiet first second, otherwise no row would react.
        run.Seconds(1.5);
        var piece = run.Pieces()[0];
        var luggage = piece.GetComponent<LuggageScript>()!;
        // A reaction adds one effect object to the scene, so the count before the contact is the
        // base for the difference below.
        int objects = run.Host.Scene.ObjectCount;
        var hit = new Collision
        {
            Collider = run.Fragile.GetComponent<Collider>()!,
            ImpactVelocity = new Vector3(0, -ownSpeed, 0),
            RelativeVelocity = new Vector3(0, -approachSpeed, 0),
        };
        // The contact is handed straight to the piece instead of being produced by physics, so the
        // speeds are exactly those of the row.
        hit.ContactList.Add(new ContactPoint(piece.Transform.Position, Vector3.UnitY));
        ((Component)luggage).ContactStart(hit);
        Assert.Equal(reacts ? 1 : 0, run.Host.Scene.ObjectCount - objects);
        Assert.Equal(reacts ? 1 : 0, piece.GetComponent<AudioSource>()!.PlayCount);
        Assert.Equal(reacts, StageControllerScript.LuggageObjectList.Contains(piece));
    }

    [Fact]
    public void A_resting_piece_that_another_lands_on_stays_quiet_and_the_falling_one_sounds()
    {
        var run = Layouts.Rebuilt(2, 1, 0.45f, 6);
        run.Seconds(1.5);
        var resting = run.Pieces().OrderBy(p => p.Transform.Position.Y).First();
        // Moved well to the side of the pile, so that only the piece dropped later can land on it.
        resting.Transform.Position = new Vector3(4f, 0.4f, 0);
        resting.Transform.Rotation = Quaternion.Identity;
        run.Seconds(1.5);
        var restingSound = resting.GetComponent<AudioSource>()!;
        // The resting piece may have sounded when it came down itself, so only a change from this
        // count matters.
        int before = restingSound.PlayCount;
        var falling = LuggageFactory.Build(new PieceSpec(-0.3f, 0.3f, -0.2f, 0.2f, 0.5f, LuggageKind.Box), 9);
        falling.Transform.Position = resting.Transform.Position + new Vector3(0, 1.2f, 0);
        // Held until its first quiet second is over, then let go.
        var fallingBody = falling.GetComponent<Rigidbody>()!;
        // A kinematic body is not pulled down by gravity, so the piece hangs above the other one
        // while its quiet second runs out.
        fallingBody.IsKinematic = true;
        run.Seconds(1.1);
        fallingBody.IsKinematic = false;
        run.Seconds(1.5);
        Assert.Equal(before, restingSound.PlayCount);
        Assert.True(falling.GetComponent<AudioSource>()!.PlayCount >= 1);
    }

    [Fact]
    public void Next_replaces_the_stage_and_a_missing_template_falls_back_to_stage_2()
    {
        // No template exists for stage number 5. The number is kept as stored, and only the stage
        // that gets built falls back to Stage2.
        var run = new GameRun(level: 5, beforeLoad: () => PrefsStore.SetInt("StageNum", 5));
        Assert.Equal(5, GlobalDataScript.StageNum);
        Assert.Equal("Stage2", run.Stage.Name);
        var before = run.Stage;
        GlobalDataScript.GameMode = GlobalDataScript.E_GAME_MODE.NEXT;
        run.Host.RunFrames(1);
        Assert.False(GameObject.IsAlive(before));
        Assert.Single(GameObject.FindGameObjectsWithTag("Stage"));
        Assert.Equal(GlobalDataScript.E_GAME_MODE.PLAY, run.GameMode);

        // The end states leave the stage in place; of the modes tried here only NEXT replaces it.
        foreach (var mode in new[] { GlobalDataScript.E_GAME_MODE.CLEAR, GlobalDataScript.E_GAME_MODE.FAILED })
        {
            var stage = run.Stage;
            GlobalDataScript.GameMode = mode;
            run.Host.RunFrames(3);
            Assert.Same(stage, run.Stage);
        }
    }

    [Fact]
    public void Without_a_stage_1_template_level_1_logs_an_error_and_keeps_asking_for_the_stage()
    {
        // The template is removed before the scene loads, so that the first attempt to build the
        // stage already fails.
        var run = new GameRun(beforeLoad: () => Resources.Local.Unregister("GameMain/Prefab/Level/Stage1"));
        try
        {
            Assert.Contains(run.Host.Errors, e => e.Contains("GameMainScript.Start"));
            Assert.Empty(GameObject.FindGameObjectsWithTag("Stage"));
            GlobalDataScript.GameMode = GlobalDataScript.E_GAME_MODE.NEXT;
            run.Host.RunFrames(3);
            Assert.Equal(GlobalDataScript.E_GAME_MODE.NEXT, run.GameMode);
            // The mode stays at NEXT as long as no stage can be built, so each of the three frames
            // tries again and logs one error.
            Assert.Equal(3, run.Host.Errors.Count(e => e.Contains("GameMainScript.FrameStep")));
        }
        finally
        {
            // Puts the templates back even when an assertion above has thrown.
            Stages.Register();
        }
    }
}
