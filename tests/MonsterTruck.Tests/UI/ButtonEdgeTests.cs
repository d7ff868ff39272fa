/*
 * Checks that a virtual button shows its down and up flags for a single frame each, even when
 * tapped several times within a frame, and that this allocates no memory. The test feeds pointer
 * events straight to the button and steps the host, while a reader component counts the flags it
 * sees.
 */
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.UI;
using MonsterTruck.Game.Controls;

namespace MonsterTruck.Tests.UI;

public class ButtonEdgeTests
{
    private sealed class Reader : Behaviour
    {
        public ButtonVirtual Button = null!;
        public int Downs, Ups;
        /// <summary>
        /// Counts once per frame, so a flag that stayed up for two frames would be counted twice
        /// and break the totals.
        /// </summary>
        protected override void LateUpdate()
        {
            if (Button.IsPressedDown) Downs++;
            if (Button.IsPressedUp) Ups++;
        }
    }

    [Fact]
    public void Tapping_every_frame_shows_each_edge_for_its_own_frame_and_allocates_nothing()
    {
        var game = HeadlessGame.Start();
        var button = new GameObject("b").AddComponent<ButtonVirtual>();
        var reader = new GameObject("r").AddComponent<Reader>();
        reader.Button = button;
        var e = new PointerEventData();
        void Tap(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // Down and up in one frame, then again down, as a fast thumb on a touch screen does.
                button.OnPointerDown(e);
                button.OnPointerUp(e);
                button.OnPointerDown(e);
                game.Host.Frame(1f / 60f);
                button.OnPointerUp(e);
                game.Host.Frame(1f / 60f);
            }
        }
        // A warm-up, so that allocations made only on first use fall outside the measured stretch;
        // the counts are then reset.
        Tap(5);
        reader.Downs = reader.Ups = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Tap(50);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Each round is two frames, the first showing a down and the second an up, so 50 rounds
        // give 50 of each.
        Assert.Equal(50, reader.Downs);
        Assert.Equal(50, reader.Ups); // the second press cleared the first release in its frame
        Assert.False(button.IsPressedDown || button.IsPressedUp);
        Assert.Equal(0, bytes);
    }
}
