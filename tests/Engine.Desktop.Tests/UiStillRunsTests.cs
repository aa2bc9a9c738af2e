using System.Numerics;

namespace Engine.Desktop.Tests;

/// <summary>Which stretches of a frame's UI are drawn as pictures of themselves, over frames of a 1920×1080 window.</summary>
public sealed class UiStillRunsTests
{
    private const float WIDTH = 1920f;
    private const float HEIGHT = 1080f;

    // A card: shadow, base, face, then an outlined label on it and a counter that may change.
    private static readonly (Vector2 Min, Vector2 Max, int Passes)[] _card =
    [
        (new(700f, 300f), new(1200f, 665f), 1),
        (new(702f, 300f), new(1198f, 650f), 1),
        (new(702f, 296f), new(1198f, 646f), 1),
        (new(760f, 320f), new(1140f, 370f), 9),
        (new(820f, 560f), new(1080f, 630f), 1),
    ];

    private static readonly object[] _owners = [new(), new(), new(), new(), new()];

    [Theory]
    [InlineData("still", 0, 4)] // the whole card, once it has stood still long enough
    [InlineData("counter ticks", 0, 3)] // a counter changing every half second stays out; the rest still pays
    [InlineData("counter tweens", 0, 3)] // so does one changing every frame
    [InlineData("card moves", -1, -1)] // a card sliding in is drawn as it is
    public void A_card_that_stands_still_is_drawn_as_one_picture_and_what_changes_stays_out(string kind, int first, int last)
    {
        var runs = new UiStillRuns();
        IReadOnlyList<UiStillRuns.Run> found = [];
        for (var frame = 0; frame < 205; frame++)
        {
            for (var i = 0; i < _card.Length; i++)
            {
                var signature = (ulong)(i + 1);
                if (kind == "card moves" || i == 4 && (kind == "counter tweens" || kind == "counter ticks" && frame % 30 == 0))
                {
                    signature += (ulong)frame * 100;
                }

                runs.Add(i, _owners[i], signature, _card[i].Min, _card[i].Max, _card[i].Passes, segment: 1);
            }

            found = runs.Finish(WIDTH, HEIGHT);
            if (frame < UiStillRuns.ARRIVAL_FRAMES)
            {
                Assert.Empty(found);
            }
        }

        if (first < 0)
        {
            Assert.Empty(found);
            return;
        }

        var run = Assert.Single(found);
        Assert.Equal((first, last), (run.First, run.Last));
        Assert.Same(_owners[first], run.Owner);
        Assert.Equal((700, 296, 500, 369), (run.X, run.Y, run.Width, run.Height));
    }

    [Theory]
    [InlineData("arrives standing", 0, UiStillRuns.ARRIVAL_FRAMES)] // a card that pops up: a picture almost at once
    [InlineData("slides in", 12, 12 + UiStillRuns.STILL_FRAMES)] // one that moved first may move on: the long wait
    [InlineData("settles a frame late", 1, 1 + UiStillRuns.ARRIVAL_FRAMES)] // a label taking its value as it shows
    [InlineData("slides in briefly", 5, 5 + UiStillRuns.STILL_FRAMES)] // a change once it has settled counts
    public void A_card_that_arrives_standing_is_a_picture_within_a_few_frames_and_one_that_moved_waits(string kind, int moving, int firstPicture)
    {
        var runs = new UiStillRuns();
        var owners = _card.Select(_ => new object()).ToArray();
        var found = -1;
        for (var frame = 0; frame < 60 && found < 0; frame++)
        {
            for (var i = 0; i < _card.Length - 1; i++)
            {
                var shift = new Vector2(frame < moving ? (moving - frame) * 10f : 0f, 0f);
                runs.Add(i, owners[i], (ulong)(i + 1) + (ulong)Math.Min(frame, moving) * 100, _card[i].Min + shift, _card[i].Max + shift,
                    _card[i].Passes, segment: 1);
            }

            if (runs.Finish(WIDTH, HEIGHT).Count > 0)
            {
                found = frame;
            }
        }

        Assert.True(firstPicture == found, $"{kind}: first picture at frame {found}, expected {firstPicture}");
    }

    [Fact]
    public void A_picture_keeps_its_signature_while_it_stands_and_takes_a_new_one_when_a_part_changes()
    {
        var runs = new UiStillRuns();
        ulong Step(ulong labelSignature)
        {
            for (var i = 0; i < 4; i++)
            {
                runs.Add(i, _owners[i], i == 3 ? labelSignature : (ulong)i, _card[i].Min, _card[i].Max, _card[i].Passes, segment: 1);
            }

            var found = runs.Finish(WIDTH, HEIGHT);
            return found.FirstOrDefault(run => run.Last == 3).Signature;
        }

        for (var frame = 0; frame < UiStillRuns.STILL_FRAMES; frame++)
        {
            Step(7);
        }

        var standing = Step(7);
        Assert.NotEqual(0UL, standing);
        Assert.Equal(standing, Step(7));

        // A new text waits its turn, then the picture shows it under a new signature.
        Assert.Equal(0UL, Step(8));
        ulong after = 0;
        for (var frame = 0; frame < UiStillRuns.STILL_FRAMES * UiStillRuns.RESTLESS_FACTOR * 2 && after == 0; frame++)
        {
            after = Step(8);
        }

        Assert.NotEqual(0UL, after);
        Assert.NotEqual(standing, after);
    }

    [Theory]
    [InlineData("far apart", 2)] // two outlined labels at opposite corners: two small pictures, not one of the window
    [InlineData("across the fold", 2)] // what lies beneath a folded dim and what lies above it never share one
    [InlineData("plain label", 0)] // a plain label costs no more than its picture would
    public void Pictures_hold_only_what_lies_together_and_pays_for_itself(string kind, int pictures)
    {
        var runs = new UiStillRuns();
        var items = kind switch
        {
            "far apart" => new[] { (new Vector2(10f, 10f), new Vector2(210f, 60f), 9, 1), (new Vector2(1700f, 1000f), new Vector2(1900f, 1050f), 9, 1) },
            "across the fold" => new[] { (new Vector2(800f, 100f), new Vector2(1100f, 200f), 9, 0), (new Vector2(800f, 180f), new Vector2(1100f, 280f), 9, 1) },
            _ => new[] { (new Vector2(800f, 100f), new Vector2(1100f, 200f), 1, 1) },
        };
        var owners = items.Select(_ => new object()).ToArray();
        IReadOnlyList<UiStillRuns.Run> found = [];
        for (var frame = 0; frame <= UiStillRuns.STILL_FRAMES; frame++)
        {
            for (var i = 0; i < items.Length; i++)
            {
                runs.Add(i, owners[i], 1, items[i].Item1, items[i].Item2, items[i].Item3, items[i].Item4);
            }

            found = runs.Finish(WIDTH, HEIGHT);
        }

        Assert.Equal(pictures, found.Count);
        Assert.All(found, run => Assert.True(run.Width * run.Height < 100_000, $"a picture of {run.Width}×{run.Height}"));
    }

    [Theory]
    [InlineData("pulses", true)] // grows and shrinks about its centre: one picture, the same one throughout
    [InlineData("slides", false)] // moves at one scale: drawn as it is
    [InlineData("label drifts while it pulses", false)] // its parts move apart: no one picture stands for it
    public void A_card_that_only_scales_about_its_centre_keeps_one_picture(string kind, bool onePicture)
    {
        var runs = new UiStillRuns();
        var centre = new Vector2(950f, 480f);
        var signatures = new HashSet<ulong>();
        for (var frame = 0; frame < 200; frame++)
        {
            var scale = kind == "slides" ? 1f : 1f + 0.05f * MathF.Sin(frame * 0.1f);
            var shift = kind == "slides" ? new Vector2(frame * 3f, 0f) : Vector2.Zero;
            for (var i = 0; i < 4; i++)
            {
                var (min, max, passes) = _card[i];
                var pivot = (min + max) / 2f;
                if (kind == "label drifts while it pulses" && i == 3)
                {
                    pivot.X += frame * 0.5f;
                }

                Vector2 Place(Vector2 p) => centre + (p - centre) * scale + shift;
                var at = Place(pivot);
                runs.Add(i, _owners[i], (ulong)(i + 1), at + (min - pivot) * scale, at + (max - pivot) * scale, passes, segment: 1, at, 2f * scale);
            }

            var found = runs.Finish(WIDTH, HEIGHT);
            if (frame >= UiStillRuns.STILL_FRAMES * 2)
            {
                signatures.Add(found.Count == 1 && found[0].Last == 3 ? found[0].Signature : 0UL);
            }
        }

        Assert.Equal(onePicture, signatures.Count == 1 && !signatures.Contains(0UL));
    }
}
