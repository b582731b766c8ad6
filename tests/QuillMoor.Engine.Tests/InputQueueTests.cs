/*
 * Replays short bursts of input through an InputQueue and checks what the frames after them see. A
 * case queues its events before the first frame, then the test runs as many frames as the case
 * lists and turns the InputState of each into a short text. Expected and seen texts are compared
 * as sequences, so order counts as much as content.
 */
using System.Numerics;
using QuillMoor.Engine.Input;

namespace QuillMoor.Engine.Tests;

/// <summary>Events that reach the host between two frames are handed to the frames one change per control, none lost.</summary>
public sealed class InputQueueTests
{
    /// <summary>
    /// Whole numbers keep a decimal separator out of the formatted position, so "10,20" reads the
    /// same in every culture.
    /// </summary>
    static readonly Vector2 a = new(10, 20);
    static readonly Vector2 b = new(300, 40);

    /// <summary>
    /// A row holds a name, the events and one text per frame. In the third row the move takes no
    /// frame of its own: frame one shows the press at 10,20, frame two the release at 300,40. The
    /// closing "-" asks for one more frame, in which nothing may show.
    /// </summary>
    public static TheoryData<string, Action<InputQueue>, string[]> Cases => new()
    {
        { "a click inside one frame", q => { q.PointerButton(true, a); q.PointerButton(false, a); }, ["pressed@10,20", "released@10,20", "-"] },
        { "a key tap inside one frame", q => { q.KeyChanged(Key.Escape, true); q.KeyChanged(Key.Escape, false); }, ["escDown", "escUp", "-"] },
        { "a press is seen where it happened", q => { q.PointerButton(true, a); q.PointerMoved(b); q.PointerButton(false, b); }, ["pressed@10,20", "released@300,40", "-"] },
        { "two clicks", q => { q.PointerButton(true, a); q.PointerButton(false, a); q.PointerButton(true, b); q.PointerButton(false, b); }, ["pressed@10,20", "released@10,20", "pressed@300,40", "released@300,40", "-"] },
        { "other controls share the frame", q => { q.PointerButton(true, a); q.KeyChanged(Key.Enter, true); q.Typed("好"); q.Scrolled(Vector2.UnitY); }, ["pressed@10,20 enterDown 好 scroll", "-"] },
        { "a repeated state is no change", q => { q.PointerButton(true, a); q.PointerButton(true, a); q.PointerButton(false, b); }, ["pressed@10,20", "released@300,40", "-"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_press_and_release_gets_a_frame_of_its_own(string what, Action<InputQueue> events, string[] frames)
    {
        var queue = new InputQueue();
        var state = new InputState();
        events(queue);

        var seen = new List<string>();
        for (int i = 0; i < frames.Length; i++)
        {
            // BeginFrame has to come before Deliver, so that Describe reads only what this frame
            // brought.
            state.BeginFrame();
            queue.Deliver(state);
            seen.Add(Describe(state));
        }

        Assert.True(frames.SequenceEqual(seen), $"{what}: {string.Join(" | ", seen)}");
        Assert.Equal(0, queue.Count);
    }

    /// <summary>
    /// The parts come in a fixed order (press, release, keys, text, scroll), whatever order the
    /// events had; expected texts must follow it.
    /// </summary>
    static string Describe(InputState s)
    {
        var parts = new List<string>();
        if (s.PointerPressed)
        {
            parts.Add($"pressed@{s.PointerPosition.X},{s.PointerPosition.Y}");
        }
        if (s.PointerReleased)
        {
            parts.Add($"released@{s.PointerPosition.X},{s.PointerPosition.Y}");
        }
        foreach ((Key key, string name) in new[] { (Key.Escape, "esc"), (Key.Enter, "enter") })
        {
            if (s.GetKeyDown(key))
            {
                parts.Add(name + "Down");
            }
            if (s.GetKeyUp(key))
            {
                parts.Add(name + "Up");
            }
        }
        if (s.TypedText.Length > 0)
        {
            parts.Add(s.TypedText);
        }
        if (s.ScrollDelta != Vector2.Zero)
        {
            parts.Add("scroll");
        }
        return parts.Count == 0 ? "-" : string.Join(" ", parts);
    }
}
