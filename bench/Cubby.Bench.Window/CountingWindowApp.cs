/*
 * Counts each window callback in a shared Counter, then hands it to the wrapped app. The window's
 * loop drives the overrides, while another thread may hold the same Counter to read totals, wait
 * on Running or call Reset when a measurement begins. That sharing is why the fields are touched
 * through Interlocked and Volatile.
 */
using System.Numerics;
using Cubby.Desktop.Window;
using Cubby.Platform.Graphics;
using Cubby.Platform.Input;

namespace Cubby.Bench.Window;

/// <summary>Stands between the window and the app and counts what passes: presses, releases, keys, updates and drawn frames.</summary>
internal sealed class CountingWindowApp(IWindowApp inner, CountingWindowApp.Counter counter) : WindowAppDecorator(inner)
{
    public sealed class Counter
    {
        private int _downs, _ups, _keyDowns, _keyUps, _updates, _drawn;

        public int Downs => Volatile.Read(ref _downs);
        public int Ups => Volatile.Read(ref _ups);
        public int KeyDowns => Volatile.Read(ref _keyDowns);
        public int KeyUps => Volatile.Read(ref _keyUps);
        public int Updates => Volatile.Read(ref _updates);
        public int Drawn => Volatile.Read(ref _drawn);

        /// <summary>Set once the window runs the app.</summary>
        public ManualResetEventSlim Running { get; } = new();

        /// <summary>
        /// Clears the update and frame counts alone; presses, releases and keys keep adding up
        /// across a reset.
        /// </summary>
        public void Reset()
        {
            Volatile.Write(ref _updates, 0);
            Volatile.Write(ref _drawn, 0);
        }

        internal void Down() => Interlocked.Increment(ref _downs);
        internal void Up() => Interlocked.Increment(ref _ups);
        internal void KeyDown() => Interlocked.Increment(ref _keyDowns);
        internal void KeyUp() => Interlocked.Increment(ref _keyUps);
        internal void Update() => Interlocked.Increment(ref _updates);
        internal void Draw() => Interlocked.Increment(ref _drawn);
    }

    public override void PointerDown(Vector2 canvas)
    {
        counter.Down();
        Inner.PointerDown(canvas);
    }

    public override void PointerUp(Vector2 canvas)
    {
        counter.Up();
        Inner.PointerUp(canvas);
    }

    public override void KeyDown(Key key)
    {
        // Other keys still reach the app, but End alone moves the key counts, here and in KeyUp.
        if (key == Key.End) counter.KeyDown();
        Inner.KeyDown(key);
    }

    public override void KeyUp(Key key)
    {
        if (key == Key.End) counter.KeyUp();
        Inner.KeyUp(key);
    }

    public override void Update()
    {
        // Set before Inner.Update, so a waiter can wake while the first update is still running;
        // setting it again on later updates changes nothing.
        counter.Running.Set();
        counter.Update();
        Inner.Update();
    }

    public override void Draw(IRenderer renderer)
    {
        counter.Draw();
        Inner.Draw(renderer);
    }
}
