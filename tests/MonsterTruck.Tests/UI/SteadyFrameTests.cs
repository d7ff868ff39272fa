/*
 * Checks that UI updates and audio rendering create no garbage once a busy screen has settled. It
 * builds the demo UI and a looping sound, warms both systems up with real frames, then calls them
 * directly so that only their own work is measured.
 */
using System.Numerics;
using MonsterTruck.Engine.Audio;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.UI;

using MonsterTruck.Game.Scenes;

namespace MonsterTruck.Tests.UI;

public class SteadyFrameTests
{
    // Per-frame garbage in layout, hit testing or voice updates becomes a hitch every few seconds in play.
    [Fact]
    public void Layout_pointer_delivery_and_voice_updates_allocate_nothing_in_a_steady_frame()
    {
        var game = HeadlessGame.Start();
        var parts = UiDemo.Build();
        new GameObject("ears").AddComponent<AudioListener>();
        var music = new GameObject("music").AddComponent<AudioSource>();
        music.clip = AudioClip.FromFloats("hum", new float[4000], 1, 1000);
        // Looping keeps the voice playing, so audio.Render still has work to do while it is
        // measured.
        music.loop = true;
        music.Play();
        game.Input.MoveMouseTo(parts.playButton.Rt().screenRect.center + new Vector2(0, 200));
        game.RunFrames(5);
        // Moves the pointer onto the scroll view, so hit testing has something under it during the
        // measurement.
        game.Input.MoveMouseTo(parts.scrollView.Rt().screenRect.center);
        game.RunFrames(5);

        var ui = game.Host.GetSystem<UiSystem>();
        var audio = game.Host.GetSystem<AudioSystem>();
        ui.EarlyUpdate();
        audio.Render();
        Assert.Equal(0, Allocations.Steady(() =>
        {
            for (int i = 0; i < 20; i++)
            {
                ui.EarlyUpdate();
                audio.Render();
            }
        }));
        // Guards against an empty pass: zero allocations would mean little if hardly anything were
        // being drawn.
        Assert.True(ui.DrawList.Count > 50);
    }
}
