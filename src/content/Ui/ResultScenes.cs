/*
 * Builds two scenes entirely in code and registers their builder methods with the engine under
 * scene names from GlobalDataScript. Each builder creates a camera, a canvas and its decoration
 * from back to front, then attaches one script that runs the scene and fills that script's fields
 * with the objects it has to switch or update. Button releases are routed to that script, or to
 * BtnGameBackScript for leaving the roulette. SlotPosition fixes the geometry of the wheel, and
 * the order of the slot array follows it.
 */
using System.Numerics;
using Platform;
using VelkFramework;

namespace Content;

/// <summary>The two reward scenes: the progress result and the star roulette.</summary>
public static class ResultScenes
{
    /// <summary>Centre of the roulette wheel on the canvas, as an offset from the canvas centre.</summary>
    internal static readonly Vector2 WheelCenter = new(0, 20);

    /// <summary>Distance of the slot centres from the wheel's centre, in canvas units.</summary>
    internal const float SlotRadius = 290f;

    /// <summary>
    /// Hands the engine the builder methods themselves rather than finished scenes, so texts and
    /// other values are read when a builder runs, not at registration.
    /// </summary>
    public static void Register(Engine engine)
    {
        UiTemplates.Register();
        engine.RegisterScene(GlobalDataScript.SCENE_PROGRESS_RESULT, BuildProgressResult);
        engine.RegisterScene(GlobalDataScript.SCENE_STAR_ROULETTE, BuildStarRoulette);
    }

    /// <summary>
    /// Looks the text up at the moment of the call, so a scene keeps the language it was built
    /// with.
    /// </summary>
    private static string Text(LanguageScript.eDISPLAY_NO id) => LanguageScript.GetStr(id);

    // ---- progress result ----

    private static void BuildProgressResult()
    {
        UiKit.UiCamera(UiArt.Rgb(246, 140, 130));
        var canvas = Ui.Canvas("Canvas").Transform;
        UiKit.Background(canvas, UiArt.BackgroundWarm);
        UiKit.Decor(canvas, "Rays", UiArt.Rays, Ui.Center, new Vector2(0, 40), new Vector2(1300, 1300), new Color(1, 0.95f, 0.75f, 0.45f))
            .GameObject.AddComponent<UiSpin>().DegreesPerSecond = 10f;
        // Shows the counter alone: no coin animation is attached in this scene, so the landing
        // point is not passed on.
        var (coinGoal, _) = UiKit.CoinCounter(canvas, Ui.TopLeft, new Vector2(40 + 165, -92));
        _ = coinGoal;

        UiKit.Title(canvas, "TxtTitle", Text(LanguageScript.eDISPLAY_NO.PROGRESS_COMPLETE), 96, Color.White, UiArt.Rgb(170, 40, 90),
            Ui.Top, new Vector2(0, -330), new Vector2(980, 130));

        // The ribbon and TxtSkinGet below are both placed at (0, -520) from the top and would
        // overlap. ProgressResultScript receives both objects, and this method leaves both active.
        var congra = UiKit.Decor(canvas, "ImgCongra", UiArt.Ribbon, Ui.Top, new Vector2(0, -520), new Vector2(960, 240), Color.White);
        congra.PreserveAspect = false;
        UiKit.Title(congra.Transform, "TxtCongra", UiKit.L("おめでとう！", "CONGRATULATIONS!"), 64, Color.White, UiArt.Rgb(150, 20, 46),
            Ui.Center, new Vector2(0, 16), new Vector2(640, 100));
        congra.GameObject.AddComponent<UiPopIn>();

        var skinGet = UiKit.Title(canvas, "TxtSkinGet", Text(LanguageScript.eDISPLAY_NO.ITEM_GET), 76, UiKit.Gold, UiArt.Rgb(140, 40, 10),
            Ui.Top, new Vector2(0, -520), new Vector2(980, 130));
        skinGet.GameObject.AddComponent<AudioSource>().Clip = UiSounds.Fanfare;
        skinGet.GameObject.AddComponent<UiPopIn>();

        UiKit.Decor(canvas, "Glow", UiArt.Glow, Ui.Center, new Vector2(0, 40), new Vector2(720, 720), new Color(1, 1, 0.85f, 0.9f));
        var disc = Ui.Image(canvas, "ItemBack", UiArt.Get(UiArt.Card), Ui.Center, new Vector2(0, 40), new Vector2(470, 470));
        // Decoration must not catch the pointer, or it could block releases meant for a button
        // beneath it.
        disc.RaycastTarget = false;
        // Created without a sprite, and ProgressResultScript goes on this same object, so the
        // script can reach the image to fill it.
        var reward = Ui.Image(canvas, "ImgItem", null, Ui.Center, new Vector2(0, 46), new Vector2(380, 380), Color.White, true);
        reward.RaycastTarget = false;
        reward.GameObject.AddComponent<UiPulse>().Amount = 0.05f;
        // Created before the buttons because their triggers need its methods. Its fields are
        // filled at the end, once the objects they refer to exist.
        var script = reward.GameObject.AddComponent<ProgressResultScript>();

        var num = UiKit.Title(canvas, "TxtNum", "x1", 104, Color.White, UiArt.Rgb(160, 50, 90), Ui.Center, new Vector2(0, -290),
            new Vector2(500, 130));

        var get = UiKit.Button(canvas, "ImgGetBtn", Ui.Center, new Vector2(0, -520), new Vector2(640, 190), UiKit.Green,
            UiKit.L("受け取る", "GET!"), 88);
        get.Trigger.AddPointerUp(script.PointerUpGet);
        get.Trigger.AddPointerUp(() => get.Root.GetComponent<AudioSource>()?.Play());
        get.Root.AddComponent<UiPulse>();

        var noThanks = UiKit.Link(canvas, "TxtNoThanks", Ui.Center, new Vector2(0, -740), new Vector2(600, 100),
            Text(LanguageScript.eDISPLAY_NO.NO_THANK_YOU), 48, Color.White);
        noThanks.Trigger.AddPointerUp(script.PointerUpNoThanks);
        noThanks.Trigger.AddPointerUp(() => noThanks.Root.GetComponent<AudioSource>()?.Play());

        // No handler can run before this method returns to the engine's loop, so filling the
        // fields after hooking up the buttons is early enough.
        script.TxtNum = num;
        script.ImgCongra = congra.GameObject;
        script.TxtSkinGet = skinGet.GameObject;
        script.ImgGetBtn = get.Root;
        script.TxtNoThanks = noThanks.Root;
    }

    // ---- star roulette ----

    private static void BuildStarRoulette()
    {
        UiKit.UiCamera(UiArt.Rgb(40, 30, 90));
        var canvas = Ui.Canvas("Canvas").Transform;
        UiKit.Background(canvas, UiArt.BackgroundNight);
        for (int i = 0; i < 14; i++)
        {
            // a fixed scatter of twinkles over the night sky
            float x = -480 + (i * 373 % 960), y = 300 + (i * 211 % 560);
            // i % 3 * 16 is evaluated as (i % 3) * 16, so the sizes cycle through 40, 56 and 72.
            var tw = UiKit.Decor(canvas, "Twinkle" + i, UiArt.Sparkle, Ui.Center, new Vector2(x, y), new Vector2(40 + i % 3 * 16, 40 + i % 3 * 16),
                new Color(1, 1, 1, 0.55f + 0.1f * (i % 4)));
            var pulse = tw.GameObject.AddComponent<UiPulse>();
            pulse.Amount = 0.25f;
            // Five different periods, from 1.3 to 2.78, keep the twinkles from pulsing in step.
            pulse.Period = 1.3f + 0.37f * (i % 5);
        }

        UiKit.Title(canvas, "TxtTitle", Text(LanguageScript.eDISPLAY_NO.STAR_GET_TITLE), 100, UiKit.Gold, UiArt.Rgb(120, 40, 10),
            Ui.Top, new Vector2(0, -250), new Vector2(980, 140));
        var sub = Ui.Label(canvas, "TxtSub", Text(LanguageScript.eDISPLAY_NO.STAR_GET_FIRST_PRIZE), 40, Color.White, TextAnchor.MiddleCenter,
            Ui.Top, new Vector2(0, -362), new Vector2(960, 110));
        // A long translation shrinks to fit the box, but not below the minimum size set on the
        // next line.
        sub.BestFit = true;
        sub.MinFontSize = 28;
        UiKit.Shadow(sub);
        for (int i = 0; i < 3; i++)
            UiKit.Decor(canvas, "StarDeco" + (i + 1), UiArt.StarTrue, Ui.Top, new Vector2(-110 + 110 * i, -470), new Vector2(96, 96), Color.White);

        var wheel = UiKit.Decor(canvas, "Wheel", UiArt.Wheel, Ui.Center, WheelCenter, new Vector2(860, 860), Color.White);
        // SlotPosition spaces the slots 60 degrees apart, so six close the circle. If ROULETTE_NUM
        // grew past six, slot 6 would land exactly on slot 0; changing the count means changing
        // that angle too.
        var slots = new RouletteItemScript[GlobalDataScript.ROULETTE_NUM];
        for (int i = 0; i < slots.Length; i++) slots[i] = BuildSlot(wheel.Transform, i);

        // Created after the slots so that it passes over them, and before the hub so that the hub
        // covers its base.
        var arrow = UiKit.Decor(wheel.Transform, "ImgArrow", UiArt.Arrow, Ui.Center, Vector2.Zero, new Vector2(110, 275), Color.White);
        arrow.PreserveAspect = false;
        // Rotation happens about the pivot. Moving it to ArrowPivotY and placing it at the wheel's
        // centre makes the arrow swing around the hub instead of around its own middle.
        arrow.RectTransform.Pivot = new Vector2(0.5f, UiArt.ArrowPivotY);
        arrow.RectTransform.AnchoredPosition = Vector2.Zero;
        UiKit.Decor(wheel.Transform, "ImgHub", UiArt.Hub, Ui.Center, Vector2.Zero, new Vector2(140, 140), Color.White);

        var startCaption = UiKit.Title(canvas, "TxtRouletteStart", UiKit.L("スタート！", "START!"), 130, Color.White, UiArt.Rgb(200, 40, 90),
            Ui.Center, WheelCenter, new Vector2(900, 180));
        startCaption.GameObject.AddComponent<UiPopIn>();
        startCaption.GameObject.AddComponent<AudioSource>().Clip = UiSounds.Whoosh;
        startCaption.GameObject.AddComponent<UiSoundOnShow>();

        // Created before Effect, so the dimming layer covers it. Its handlers are added near the
        // end because they need the controller.
        var stop = UiKit.Button(canvas, "ImgStopBtn", Ui.Center, new Vector2(0, -600), new Vector2(600, 190), UiKit.Red,
            UiKit.L("ストップ", "STOP"), 92);
        stop.Root.AddComponent<UiPulse>();

        // Groups the dimming, rays, sparkles and win title so the controller can show them with
        // one switch. Whatever is created after it on the canvas, such as the prize, the later
        // buttons and the coin counter, stays bright on top.
        var effect = Ui.Stretched("Effect", canvas);
        var dim = effect.AddComponent<Image>();
        dim.Color = new Color(0.02f, 0.02f, 0.08f, 0.6f);
        UiKit.Decor(effect.Transform, "Rays", UiArt.Rays, Ui.Center, WheelCenter, new Vector2(1400, 1400), new Color(1, 0.9f, 0.5f, 0.6f))
            .GameObject.AddComponent<UiSpin>().DegreesPerSecond = 25f;
        UiKit.Decor(effect.Transform, "Glow", UiArt.Glow, Ui.Center, WheelCenter, new Vector2(760, 760), new Color(1, 0.95f, 0.7f, 0.9f));
        for (int i = 0; i < 6; i++)
        {
            // Six sparkles 60 degrees apart, turned by 0.4 radians so that none sits exactly level
            // with the centre. The radii 330 and 300 make a slightly flat ring; i = 0 lands about
            // (304, 117) from the wheel's centre.
            float a = i * MathF.PI / 3 + 0.4f;
            var sp = UiKit.Decor(effect.Transform, "Sparkle" + i, UiArt.Sparkle, Ui.Center,
                WheelCenter + new Vector2(330 * MathF.Cos(a), 300 * MathF.Sin(a)), new Vector2(90, 90), Color.White);
            var pulse = sp.GameObject.AddComponent<UiPulse>();
            pulse.Amount = 0.35f;
            pulse.Period = 0.8f + 0.15f * i;
        }
        UiKit.Title(effect.Transform, "TxtWin", UiKit.L("おめでとう！", "YOU WON!"), 92, UiKit.Gold, UiArt.Rgb(120, 40, 10),
            Ui.Center, WheelCenter + new Vector2(0, 330), new Vector2(900, 130));

        var prizeCard = Ui.Image(effect.Transform, "PrizeCard", UiArt.Get(UiArt.Card), Ui.Center, WheelCenter, new Vector2(430, 430));
        prizeCard.RaycastTarget = false;
        prizeCard.GameObject.AddComponent<UiPopIn>();

        // A child of the canvas and not of Effect, so it has its own switch and must be shown and
        // hidden separately. The card behind it does belong to Effect.
        var prize = Ui.Image(canvas, "ImgSelectItem", null, Ui.Center, WheelCenter + new Vector2(0, 20), new Vector2(300, 300), Color.White, true);
        prize.RaycastTarget = false;
        prize.GameObject.AddComponent<AudioSource>().Clip = UiSounds.Win;
        prize.GameObject.AddComponent<UiPopIn>();
        // A child of the prize image, so the amount appears and vanishes with it.
        var selectNum = UiKit.Title(prize.Transform, "TxtSelectNum", "x0", 110, Color.White, UiArt.Rgb(170, 60, 10), Ui.Bottom,
            new Vector2(0, -150), new Vector2(500, 130));

        var onemore = UiKit.Button(canvas, "ImgOnemoreBtn", Ui.Center, new Vector2(0, -420), new Vector2(560, 160), UiKit.Purple,
            UiKit.L("もう一回", "One more"), 72, UiArt.Get(UiArt.IconVideo), 76);
        // Takes the same place as the stop button, (0, -600), so the two must not be shown
        // together. The controller holds both.
        var back = UiKit.Button(canvas, "ImgBackBtn", Ui.Center, new Vector2(0, -600), new Vector2(600, 184), UiKit.Green,
            UiKit.L("もどる", "BACK"), 84);
        back.Trigger.AddPointerUp(back.Root.AddComponent<BtnGameBackScript>().PointerUpUI);
        var noThanks = UiKit.Link(canvas, "TxtNoThanks", Ui.Center, new Vector2(0, -780), new Vector2(600, 100),
            Text(LanguageScript.eDISPLAY_NO.NO_THANK_YOU), 48, Color.White);
        // The link and the back button each carry a BtnGameBackScript, so both leave the scene by
        // the same method.
        noThanks.Trigger.AddPointerUp(noThanks.Root.AddComponent<BtnGameBackScript>().PointerUpUI);

        var (coinGoal, counter) = UiKit.CoinCounter(canvas, Ui.TopLeft, new Vector2(40 + 165, -92));

        // The controller is a UI element at the prize, so won coins spring up there and fly to the counter.
        var controllerObj = Ui.Element("RouletteController", canvas, Ui.Center, WheelCenter, new Vector2(10, 10));
        UiKit.AddCoinAnim(controllerObj, coinGoal, counter);
        var controller = controllerObj.AddComponent<RouletteControlScript>();
        controller.ImgArrow = arrow.GameObject;
        // Array index equals slot index, so entry k lies 60 * k degrees counter-clockwise from the
        // top. Code that turns the arrow's angle into a prize depends on this order.
        controller.RItems = slots;
        controller.Effect = effect;
        controller.ImgSelectItem = prize.GameObject;
        controller.ImgStopBtn = stop.Root;
        controller.ImgOnemoreBtn = onemore.Root;
        controller.TxtSelectNum = selectNum;
        controller.TxtNoThanks = noThanks.Root;
        controller.ImgBackBtn = back.Root;
        controller.TxtRouletteStart = startCaption.GameObject;

        // The controller's own handler is registered first and the sound second; both buttons were
        // created long before the controller existed.
        stop.Trigger.AddPointerUp(controller.PointerUpStop);
        stop.Trigger.AddPointerUp(() => stop.Root.GetComponent<AudioSource>()?.Play());
        onemore.Trigger.AddPointerUp(controller.PointerUpOnemore);
        onemore.Trigger.AddPointerUp(() => onemore.Root.GetComponent<AudioSource>()?.Play());

        // Hidden last, after the children are attached and the controller holds its references.
        // The buttons are left active here.
        effect.SetActive(false);
        prize.GameObject.SetActive(false);
        startCaption.GameObject.SetActive(false);
    }

    /// <summary>Where slot i sits on the wheel: 60 * i degrees counter-clockwise from straight up.</summary>
    internal static Vector2 SlotPosition(int index)
    {
        // With y pointing up, the minus sign on the sine makes the index run counter-clockwise: 0
        // gives (0, 290), 1 gives about (-251, 145) and 3 gives (0, -290).
        float a = 60f * index * MathF.PI / 180f;
        return new Vector2(-SlotRadius * MathF.Sin(a), SlotRadius * MathF.Cos(a));
    }

    private static RouletteItemScript BuildSlot(Transform wheel, int index)
    {
        var slot = Ui.Element("Slot" + index, wheel, Ui.Center, SlotPosition(index), new Vector2(200, 200));
        // Wider than the 200 slot element it sits in. Neighbouring slot centres are 290 apart,
        // equal to the radius because the slots form a hexagon, so frames of 250 still fit side by
        // side.
        var frame = UiKit.Decor(slot.Transform, "ImgFrame", UiArt.SlotFrame, Ui.Center, Vector2.Zero, new Vector2(250, 250), Color.White);
        var item = UiKit.Decor(slot.Transform, "ImgItem", UiArt.RouletteCoin, Ui.Center, new Vector2(0, 18), new Vector2(130, 130), Color.White);
        var num = UiKit.Title(slot.Transform, "TxtNum", "x0", 46, Color.White, UiArt.Rgb(60, 30, 60), Ui.Center, new Vector2(0, -62),
            new Vector2(190, 60));
        // Each slot owns its tick sound, so a tick from one slot need not cut off that of the slot
        // before it.
        var audio = slot.AddComponent<AudioSource>();
        audio.Clip = UiSounds.Tick;
        audio.Volume = 0.6f;
        var script = slot.AddComponent<RouletteItemScript>();
        // The frame is passed as an object, which can be switched on and off, while the item and
        // number are passed as components whose picture and text can be changed.
        script.ImgFrame = frame.GameObject;
        script.ImgItem = item;
        script.TxtNum = num;
        return script;
    }
}
