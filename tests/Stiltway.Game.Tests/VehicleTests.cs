/*
 * Drives the vehicle through the assembled game and checks its feet, speed, jumps, turns, scoring,
 * death and revive. Apart from the pitch test, which calls a static function directly, each test
 * builds its own GameFixture, loads a level with UseLevels, launches it with StartRun and then
 * moves the game on with Step, Seconds or Until. Whatever a test does between two steps reaches
 * the game as one frame's worth of change. Results are read from the player, the saved data, the
 * UI singletons and the log, so rewording a log line in the game can break tests here.
 */
using System.Numerics;

namespace Stiltway.Game.Tests;

public class VehicleTests
{

    /// <summary>
    /// Input is polled per frame, so a press and its release can both arrive before the game looks.
    /// The two halves cover both orders: press then release must still open the feet for a frame,
    /// and release then press must not close them.
    /// </summary>
    [Fact]
    public void A_tap_shorter_than_a_frame_opens_the_feet_for_one_frame_and_a_quick_re_press_keeps_them_open()
    {
        using var f = new GameFixture();
        f.UseLevels(Level.Straight(30).End());
        f.StartRun();
        var p = f.World.Pointer;
        // No step lies between press and release, so the next frame finds the pointer already up
        // and has to act on the press it missed.
        p.Press();
        p.Release();
        f.Step();
        Assert.True(f.Player.IsFootOpen);
        Assert.Equal("run2", f.Player.RunMode);
        f.Step();
        Assert.False(f.Player.IsFootOpen);
        Assert.Equal("run", f.Player.RunMode);
        Assert.True(f.Log.Contains(">>>>>>>>>>>  goup   start"));
        Assert.True(f.Log.Contains(">>>>>>>>>>>  godown   start"));

        // Let go and pressed again between two frames: the frame sees both, the press counts, the feet stay open.
        p.Press();
        f.Step();
        // The count is taken while the feet are open, so an unchanged count five frames later
        // proves that no close was even begun, which IsFootOpen alone could not show.
        int closes = f.Log.Count(">>>>>>>>>>>  godown   start");
        p.Release();
        p.Press();
        f.Step(5);
        Assert.True(f.Player.IsFootOpen);
        Assert.Equal(closes, f.Log.Count(">>>>>>>>>>>  godown   start"));
        p.Release();
        f.Step();
        Assert.False(f.Player.IsFootOpen);
        // The feet count as closed as soon as the closing starts; the switch back to the run mode
        // is logged only when that movement ends, hence the wait.
        Assert.True(f.Until(() => f.Log.Contains(">>>>>>>>>>>  godown   stop, switch to run"), 2f));
    }

    /// <summary>
    /// A speed-up lasts about 3 s. The second call comes at 2 s, so without a restart the boost
    /// would be over 1 s later; instead it still holds 2.9 s after the second call and is gone at
    /// 3.1 s. The speed stays at 14 throughout, so boosts do not stack.
    /// </summary>
    [Fact]
    public void A_second_speed_up_restarts_the_time_without_adding_speed()
    {
        using var f = new GameFixture();
        f.UseLevels(Level.Straight(60).End());
        f.StartRun();
        f.Player.DoSpeedUp();
        f.Seconds(2f);
        Assert.Equal(14f, f.Player.CurrentSpeed);
        Assert.Equal(200, f.Data.shisu);
        Assert.Equal("200km/h", GameLogic.Instance.txtspeed!.text);
        f.Player.DoSpeedUp();
        Assert.Equal(14f, f.Player.CurrentSpeed);
        f.Seconds(2.9f);
        Assert.True(f.Player.IsSpeedUp);
        f.Seconds(0.2f);
        Assert.False(f.Player.IsSpeedUp);
        Assert.Equal(120, f.Data.shisu);
        Assert.Equal("120km/h", GameLogic.Instance.txtspeed!.text);
    }

    /// <summary>
    /// With m_speedDownJumping true the boost ends on time even in mid-air; with false it is held
    /// until the vehicle has landed. Both cases end without a boost.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_speed_up_ending_in_the_air_waits_for_the_landing_only_when_asked(bool speedDownJumping)
    {
        using var f = new GameFixture();
        // A super jump (2 s in the air) launched late in a speed-up.
        f.UseLevels(Level.Straight(80).End());
        f.Player.m_speedDownJumping = speedDownJumping;
        f.StartRun();
        f.Player.DoSpeedUp();
        // The jump starts 2 s into the boost and lasts 2 s, so the boost runs out at about 3 s and
        // the landing comes at about 4 s. The check at 3.2 s falls between the two.
        f.Seconds(2f);
        f.Trigger(f.Player, "Trigger_Jump2", f.Player.transform.position);
        Assert.True(f.Player.IsJumping);
        f.Seconds(1.2f); // the speed-up's time is over, the vehicle still in the air
        Assert.True(f.Player.IsJumping);
        Assert.Equal(!speedDownJumping, f.Player.IsSpeedUp);
        Assert.True(f.Until(() => !f.Player.IsJumping, 3f));
        // In the held case the boost is dropped only after the landing, so a couple of frames are
        // allowed for it.
        f.Step(2);
        Assert.False(f.Player.IsSpeedUp);
    }

    /// <summary>
    /// Three right-hand pieces of 2.5° each must be merged into one turn of 7.5°, not three turns
    /// in a row. The count of "RotateDir:" lines is checked at the start of the turn and again 2 s
    /// after it, so a late second turn would be caught too.
    /// </summary>
    [Fact]
    public void A_three_piece_curve_run_turns_once_by_seven_and_a_half_degrees()
    {
        using var f = new GameFixture();
        f.UseLevels(Level.Straight(3).Right(3).Straight(10).End());
        f.StartRun();
        Assert.True(f.Until(() => f.Log.Contains("RotateDir: 7.5"), 4f));
        double t0 = f.World.Time.Time;
        Assert.Equal(1, f.Log.Count("RotateDir:"));
        Assert.Equal(7.5f, f.Player.BaseAngle, 3);
        // The expected duration is formatted from the same float division with the invariant
        // culture, so the text matches digit for digit on a machine that writes decimals with a
        // comma.
        Assert.True(f.Log.Contains(" in " + (3f / 7f).ToString(System.Globalization.CultureInfo.InvariantCulture) + "secs"));
        Assert.True(f.Until(() => f.Log.Contains("]====> Rotate OK"), 1f));
        Assert.InRange(f.World.Time.Time - t0, 3.0 / 7 - 0.05, 3.0 / 7 + 0.05);
        f.Seconds(2f);
        Assert.Equal(1, f.Log.Count("RotateDir:"));
        Assert.Equal(7.5f, Rot.ToEuler(f.Player.transform.rotation).Y, 1);
    }

    /// <summary>
    /// 36 pieces of 2.5° make the 90° that BaseAngle must show at the end.
    /// </summary>
    [Fact]
    public void A_ninety_degree_curve_is_followed_within_the_walls()
    {
        using var f = new GameFixture();
        f.UseLevels(Level.Straight(3).Right(36).Straight(8).End());
        f.StartRun();
        var root = GameObject.FindWithTag("RoadRoot")!;
        float worst = 0f;
        // The bound of 960 frames keeps a vehicle that never arrives from hanging the test; the
        // loop normally ends when the run does.
        for (int i = 0; i < 60 * 16 && f.Player.IsRunning; i++)
        {
            f.Step();
            // Distance from the vehicle to the centre line of the nearest piece, across the road.
            var pos = f.Player.transform.position;
            float best = float.MaxValue;
            for (int k = 0; k < root.transform.childCount; k++)
            {
                var piece = root.transform.GetChild(k);
                // In a piece's own frame Z runs along the road and X across it, so the absolute X
                // is the distance from the centre line whatever way the piece is turned.
                var local = piece.InverseTransformPoint(pos);
                // Only pieces the vehicle is level with count. The margin of 0.2 at both ends lets
                // neighbours overlap, so a joint between two turned pieces leaves no hole.
                if (local.Z < -0.2f || local.Z > 4.2f) continue;
                best = MathF.Min(best, MathF.Abs(local.X));
            }
            // A frame in which no piece matched keeps best at MaxValue and is left out, as it
            // would otherwise swamp the worst value.
            if (best < float.MaxValue) worst = MathF.Max(worst, best);
        }
        Assert.True(f.Player.IsFinished, "the vehicle did not reach the end plant");
        Assert.True(worst < 1.2f, $"strayed {worst} from the centre line");
        Assert.Equal(90f, f.Player.BaseAngle, 2);
    }

    /// <summary>
    /// A normal for 10° has Y = 0.985 and Z = 0.174. The second check adds a sideways lean of 0.5
    /// and normalizes, which shrinks Y and Z alike; the pitch must stay 10°, so it may depend only
    /// on their ratio.
    /// </summary>
    [Theory]
    [InlineData(10f)]
    [InlineData(-10f)]
    public void Pitch_follows_the_road_normal_in_world_axes(float degrees)
    {
        float r = degrees * Rot.Deg2Rad;
        Assert.Equal(degrees, PlayerControl.PitchOf(new Vector3(0, MathF.Cos(MathF.Abs(r)), MathF.Sin(r))), 3);
        Assert.Equal(degrees, PlayerControl.PitchOf(Vector3.Normalize(new Vector3(0.5f, MathF.Cos(MathF.Abs(r)), MathF.Sin(r)))), 3);
    }

    [Fact]
    public void Tags_score_and_gold_is_credited_at_pickup()
    {
        using var f = new GameFixture();
        f.UseLevels(Level.Straight(60).End());
        f.StartRun();
        var pc = f.Player;
        // Far below and behind the vehicle, so the volumes made here stay clear of the road it is
        // driving on.
        var far = new Vector3(0, -50, -50);
        (string tag, int score)[] cases =
        {
            ("Road_Pass", 10), ("Block_Pass", 100), ("Barrier_Pass", 100), ("Pillar_Pass", 100), ("Trigger_Gold", 100),
            ("Trigger_Jump", 100), ("Trigger_Jump2", 300), ("EndLine", 0), ("Trigger_Reborn", 0), ("Unknown", 0),
        };
        foreach (var (tag, score) in cases)
        {
            int before = f.Data.score;
            var holder = new GameObject("holder");
            holder.transform.position = far;
            f.Trigger(pc, tag, far, tag == "Road_Pass" || tag == "Pillar_Pass" ? "1234567" + "3" : "volume", holder.transform);
            // The message names the tag, since a bare failure inside the loop would not tell which
            // case broke.
            Assert.True(before + score == f.Data.score, $"{tag}: expected +{score}, got +{f.Data.score - before}");
        }
        // Read after the table has run, so the gold picked up there is already in this number,
        // while GetEatGold counts the whole run and gives 3.
        int gold = f.Data.Gold;
        f.Trigger(pc, "Trigger_Gold", far, parent: new GameObject("pickup").transform);
        f.Trigger(pc, "Trigger_Gold", far, parent: new GameObject("pickup").transform);
        Assert.Equal(gold + 2, f.Data.Gold);
        Assert.Equal(3, pc.GetEatGold()); // one more from the table above
        Assert.Equal((gold + 2).ToString(), GoldUI.Instance.txtGold!.text);
        // Death must not pay out the run's gold a second time, as each piece was credited when it
        // was picked up.
        pc.Dead("die");
        Assert.Equal(gold + 2, f.Data.Gold);
    }

    [Fact]
    public void Revive_points_record_the_vehicle_height_only_while_the_revive_is_unused()
    {
        using var f = new GameFixture();
        f.UseLevels(Level.Straight(60).End());
        f.StartRun();
        var pc = f.Player;
        pc.transform.position = new Vector3(pc.transform.position.X, 1.2f, pc.transform.position.Z);
        // The recorded point takes X and Z from the trigger but its height from the vehicle: 1.2
        // is expected, not the trigger's own 0.5.
        f.Trigger(pc, "Trigger_Reborn", new Vector3(3, 0.5f, 40));
        Assert.Equal(new Vector3(3, 1.2f, 40), pc.RebornRec.vPos);
    }

    [Fact]
    public void Driving_off_the_end_of_the_road_falls_and_dies_below_the_deadline()
    {
        using var f = new GameFixture();
        // The road stops over a long gap: the end plant is out of reach.
        f.UseLevels(Level.Straight(4).Gap(40).End().Deadline(-6));
        f.StartRun();
        Assert.True(f.Until(() => f.Player.IsJumping, 4f));
        // The vertical speed is still near zero when the air phase begins, which tells a fall from
        // a jump.
        Assert.Equal(0f, f.Player.VerticalSpeed, 1);
        Assert.True(f.Until(() => !f.Player.IsRunning, 3f));
        Assert.True(f.Player.transform.position.Y < 0f);
        Assert.True(f.Until(() => f.Log.Contains("switch to die"), 1f));
    }

    /// <summary>
    /// The vehicle sinks while it crosses the gap. A road 3 lower is still there to land on, but
    /// one only 2 lower has already been passed in height when it begins, so the run ends. The
    /// deadline of -20 lies far below both, so it cannot be what ends the run.
    /// </summary>
    [Theory]
    [InlineData(-3f, true)]
    [InlineData(-2f, false)]
    public void A_fall_onto_a_lower_road_lands_unless_it_comes_down_beside_it(float drop, bool lands)
    {
        using var f = new GameFixture();
        f.UseLevels(Level.Straight(3).Gap().Straight().Altitude(drop).Straight(10).End().Deadline(-20));
        f.StartRun();
        // Waiting for the fall to begin comes first; otherwise the next wait would be met at once,
        // while the vehicle is still on the upper road.
        Assert.True(f.Until(() => f.Player.IsJumping, 4f));
        Assert.True(f.Until(() => !f.Player.IsJumping, 3f));
        f.Step(2);
        Assert.Equal(lands, f.Player.IsRunning);
        if (lands)
        {
            Assert.Equal("damp", f.Player.ModeChange);
            Assert.Equal(drop + VehicleGeometry.RideHeight, f.Player.transform.position.Y, 2);
        }
    }

    [Fact]
    public void The_side_ray_centres_the_vehicle()
    {
        using var f = new GameFixture();
        f.UseLevels(Level.Straight(30).End());
        f.StartRun();
        var p = f.Player.transform.position;
        // Pushed one unit sideways, the vehicle must be back on the centre line after a single
        // frame, so the correction is a snap and not a slow drift.
        f.Player.transform.position = p + new Vector3(1f, 0, 0);
        f.Step();
        Assert.Equal(0f, f.Player.transform.position.X, 2);
    }

    /// <summary>
    /// Of the three settings only 1 silences the feedback; 0 and 2 both give it. The heavy haptic
    /// and the tween on followObj go together, once each, and the retry screen appears in either
    /// case.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void Death_feedback_follows_the_vibration_setting(int muteShake, bool feedback)
    {
        using var f = new GameFixture();
        f.UseLevels(Level.Straight(30).End());
        f.Data.muteShake = muteShake;
        var haptics = new RecordingHaptics();
        Haptics.Current = haptics;
        f.StartRun();
        f.Player.Dead("die");
        Assert.Equal(feedback ? 1 : 0, haptics.Impacts.Count(i => i.Contains("heavy")));
        Assert.Equal(feedback ? 1 : 0, Tweens.CountOf(f.Player.followObj!.transform));
        Assert.True(f.Until(() => f.Data != null && MainUI.Instance.retryUI!.activeSelf, 1f));
    }

    [Fact]
    public void The_speed_text_reads_zero_whenever_the_run_is_not_live()
    {
        using var f = new GameFixture();
        f.UseLevels(Level.Straight(14).End());
        var speed = GameLogic.Instance.txtspeed!;
        f.Step(3);
        Assert.Equal("0km/h", speed.text);
        f.StartRun();
        Assert.Equal("120km/h", speed.text);
        MainUI.Instance.pauseUI!.Pause();
        Assert.Equal("0km/h", speed.text);
        MainUI.Instance.pauseUI.OnClickResume();
        Assert.Equal("120km/h", speed.text);
        f.Player.DoSpeedUp();
        f.Step();
        Assert.Equal("200km/h", speed.text);
        // Dead in a speed-up: the text stops at once; the saved speed still runs its course.
        f.Player.Dead("die");
        f.Seconds(1f);
        Assert.Equal("0km/h", speed.text);
        Assert.Equal(200, f.Data.shisu);
        f.Seconds(2.2f);
        Assert.Equal(120, f.Data.shisu);
        Assert.Equal("0km/h", speed.text);

        // Stopped at the finish.
        Assert.True(f.Until(() => f.Refs.RetryButton.gameObject.activeInHierarchy, 5f));
        f.Tap(f.Refs.RetryButton);
        Assert.True(f.Until(() => f.Refs.StartButton.gameObject.activeInHierarchy, 2f));
        f.StartRun();
        Assert.True(f.Until(() => f.Player.IsFinished, 30f));
        Assert.Equal("0km/h", speed.text);
    }

    [Fact]
    public void A_revive_counts_down_three_images_before_the_run_goes_on()
    {
        using var f = new GameFixture();
        f.UseLevels(Level.Straight(60).End());
        f.StartRun();
        f.Seconds(1f);
        f.Player.Dead("die");
        f.Step(2);
        MainUI.Instance.ShowGame();
        GameLogic.Instance.RebornGame();
        var shown = new List<int>();
        var images = GameUI.Instance.imgCountdown;
        // A tap during the countdown is not seen (the pose held as it ends is: see the press tests).
        f.World.Pointer.Press();
        f.Step();
        f.World.Pointer.Release();
        for (int i = 0; i < 60 * 4 && !f.Player.IsRunning; i++)
        {
            f.Step();
            // An image is noted only when it differs from the last one noted, so one that stays up
            // for many frames gives a single entry and the list shows the order of the countdown.
            for (int k = 0; k < images.Length; k++)
                if (images[k].gameObject.activeSelf && (shown.Count == 0 || shown[^1] != k)) shown.Add(k);
        }
        Assert.Equal(new[] { 2, 1, 0 }, shown);
        Assert.True(f.Player.IsRunning);
        // Open feet here would mean that the tap made during the countdown had been kept and acted
        // on.
        Assert.False(f.Player.IsFootOpen);
        Assert.False(f.Player.CanReborn);
    }

    [Fact]
    public void Speed_fire_belongs_to_the_driven_model_and_follows_the_speed_up()
    {
        using var f = new GameFixture();
        f.UseLevels(Level.Straight(60).End());
        var pc = f.Player;
        // The driven model is the first child of followObj; fire objects hanging anywhere else
        // would not move with it.
        var model = pc.followObj!.transform.GetChild(0);
        Assert.All(pc.speedFire, g => Assert.True(g != null && g.transform.IsChildOf(model)));
        Assert.All(pc.speedFire, g => Assert.False(g!.activeSelf));
        f.StartRun();
        pc.DoSpeedUp();
        Assert.All(pc.speedFire, g => Assert.True(g!.activeSelf));
        Assert.True(pc.speedLine!.activeSelf);
        f.Seconds(3.2f);
        Assert.All(pc.speedFire, g => Assert.False(g!.activeSelf));
        // The order in the array is fixed: left at index 0, right at index 1.
        Assert.Equal("fire_L", pc.speedFire[0]!.name);
        Assert.Equal("fire_R", pc.speedFire[1]!.name);
    }
}
