using System.Numerics;
using System.Runtime.CompilerServices;
using Content;
using Platform;
using VelkFramework;

namespace GameMain.Tests;

/// <summary>The shipped collection scene and catalogue on a fresh in-memory store, driven by taps on its widgets.</summary>
internal sealed class CollectionSceneKit
{
    public HeadlessHost Host { get; }

    public CollectionSceneKit(string language = "en", int seed = 1)
    {
        RuntimeHelpers.RunClassConstructor(typeof(GlobalDataScript).TypeHandle);
        RuntimeHelpers.RunClassConstructor(typeof(LanguageScript).TypeHandle);
        Host = new HeadlessHost(seed);
        Host.Services.SystemLanguage = language;
        LanguageResource.Register();
        LanguageScript.Reload();
        GlobalDataScript.Reload();
        Host.LogSink.Clear();
    }

    /// <summary>Stores the owned flags (1-based numbers), then registers the catalogue and the scene.</summary>
    public CollectionSceneKit Own(params int[] numbers)
    {
        foreach (int n in numbers) Host.Prefs.SetInt("ItemObj" + n, 1);
        return this;
    }

    public void Start()
    {
        Skins.Register();
        CollectionScene.Register(Host.Engine);
        Host.LoadScene(CollectionScene.Name);
        Host.RunFrames(2);
    }

    public static GameObject Obj(string name) => GameObject.Find(name) ?? throw new InvalidOperationException(name + " is not shown");

    public static T Get<T>(string name) where T : class => Obj(name).GetComponent<T>()!;

    public static ItemGachaScript Gacha => GameObject.FindObjectOfType<ItemGachaScript>()!;

    public static ItemCollectionScrollViewScript Grid => GameObject.FindObjectOfType<ItemCollectionScrollViewScript>()!;

    public static ItemControlScript Cell(int number) => Grid.ItemList[number - 1].GetComponent<ItemControlScript>()!;

    public static Vector2 CentreOf(GameObject o)
    {
        var (min, max) = o.RectTransform!.WorldBounds;
        return (min + max) / 2;
    }

    public void Tap(GameObject o) => Host.TapScreen(CentreOf(o));

    public void Tap(string name) => Tap(Obj(name));

    /// <summary>Types into a field the way a player does: click it, clear it, type, press Enter.</summary>
    public void TypeInto(string field, string text)
    {
        Tap(field);
        var f = Get<InputField>(field);
        f.CaretPosition = f.Text.Length;
        for (int i = 0; i < 12; i++) Host.Input.KeyPress(Key.Backspace);
        Host.Input.Type(text).KeyPress(Key.Enter);
        Host.RunInput();
    }
}
