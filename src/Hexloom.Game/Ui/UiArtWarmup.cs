using Hexloom.Engine.Ui;

namespace Hexloom;

/// <summary>
/// Paints the interface's pictures (the UI atlas and the inked rune glyphs, the lobby's icons) on worker threads as
/// the app starts, while the window and the first scene are made. They are built once per process; whoever needs
/// one first waits only for what is not painted yet.
/// </summary>
public static class UiArtWarmup
{
    private static int s_started;

    public static void Start()
    {
        if (Interlocked.Exchange(ref s_started, 1) != 0) return;
        ThreadPool.UnsafeQueueUserWorkItem(_ => Run(InkRunes), null);
        ThreadPool.UnsafeQueueUserWorkItem(_ => Run(() => _ = LobbyIcons.Default), null);
    }

    private static void InkRunes()
    {
        var ui = UiSprites.Default;
        foreach (var glyph in new[] { ui.RuneCircle, ui.RuneBolt, ui.RuneUp, ui.RuneTornado }) RuneViewHandler.Inked(glyph);
    }

    // A picture that fails here fails again, and is reported, where it is used.
    private static void Run(Action paint)
    {
        try { paint(); }
        catch (Exception) { }
    }
}
