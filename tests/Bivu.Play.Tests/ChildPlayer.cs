/*
 * Drives a running round by clicking named controls and stepping frames, reading the captions a
 * child would read to pick a right or a wrong answer. Play chooses the moves for the kind, then
 * checks that rounds ended by a tap are already over and lets the clock run out on whatever is
 * still open. Memory cards show no readable hint, so their places come from the seed through
 * MemoryFaces. Volleyball needs continuous steering and has its own loop over the round's
 * positions.
 */
using System.Numerics;
using Bivu.Rules;

namespace Bivu.Play.Tests;

/// <summary>Plays a round through the interface only, to a win or to a loss.</summary>
internal static class ChildPlayer
{
    public static void Play(ChallengeRig rig, CompanionChallengeKind kind, bool win)
    {
        var h = rig.H;
        switch (kind)
        {
            case CompanionChallengeKind.StarCatch:
                // Frames advance only while no star is showing, and the loop stops when the round
                // closes itself. For a loss nothing is tapped and the clock ends the round further
                // down.
                while (win && rig.Game.Challenge is not null)
                {
                    if (h.IsActive("반짝 별"))
                    {
                        Assert.True(h.Click("반짝 별"));
                    }
                    else
                    {
                        h.Step();
                    }
                }

                break;
            case CompanionChallengeKind.MemoryPairs:
                // Works because the rig's fixed clock gives the round the same seed that is passed
                // here.
                int[] faces = MemoryFaces(ChallengeRig.Seed);
                for (int face = 0; face < 3 && win; face++)
                {
                    // Each face lies on two cards: the first index is found from the start, the
                    // second by searching on from the card after it.
                    int first = Array.IndexOf(faces, face);
                    Assert.True(h.Click("기억 카드 " + first));
                    Assert.True(h.Click("기억 카드 " + Array.IndexOf(faces, face, first + 1)));
                }

                // Faces 0 and 1 never match, so this is one miss; the round stays open until time
                // runs out.
                if (!win)
                {
                    h.Click("기억 카드 " + Array.IndexOf(faces, 0));
                    h.Click("기억 카드 " + Array.IndexOf(faces, 1));
                }

                break;
            case CompanionChallengeKind.Adventure:
                for (int step = 0; step < (win ? 3 : 6); step++)
                {
                    // The hint names the bridge: "단서 1: 달 다리를 건너요" → the "달 다리" button, or any other to miss.
                    string hint = h.TextOf("World hint")!;
                    // The clue number moves on only after a right answer: a winning run reads 1,
                    // 2, 3, while six misses keep reading 1.
                    Assert.StartsWith("단서 " + (win ? step + 1 : 1) + ": ", hint);
                    string bridge = hint.Split(' ')[2] + " 다리";
                    // Single also checks that exactly one of the three captions fits the hint.
                    int right = Enumerable.Range(0, 3).Single(i => h.TextOf("World choice " + i) == bridge);
                    // The next index, wrapped round, is sure to be a different bridge: with the
                    // right one at 2, the miss goes to 0.
                    Assert.True(h.Click("World choice " + (win ? right : (right + 1) % 3)));
                }

                break;
            case CompanionChallengeKind.SpiritFind:
                for (int found = 0; found < (win ? 3 : 6); found++)
                {
                    // The help line names the light: "단서: 노랑 달 빛" → the tile captioned "노랑\n달".
                    string[] clue = h.TextOf("Challenge help")!.Split('\n')[0].Split(' ');
                    // Pins the four-word shape of the clue, so that words 1 and 2 can be taken as
                    // colour and shape.
                    Assert.Equal(("단서:", "빛"), (clue[0], clue[3]));
                    int tile = Enumerable.Range(0, 9).Single(t => h.TextOf("World tile " + t) == clue[1] + "\n" + clue[2]);
                    // A miss takes the neighbouring tile, with tile 8 wrapping to tile 0.
                    Assert.True(h.Click("World tile " + (win ? tile : (tile + 1) % 9)));
                }

                break;
            case CompanionChallengeKind.PatternPuzzle:
                // Skipped for a loss, which leaves the shapes as dealt so that the checks below
                // fail.
                for (int i = 0; i < 3 && win; i++)
                {
                    // "목표 꽃\n\n지금 별\n눌러서 바꾸기": tap until the shape now shown is the goal.
                    for (int taps = 0; taps < 3 && !PatternMatches(h.TextOf("World choice " + i)!); taps++)
                    {
                        Assert.True(h.Click("World choice " + i));
                    }

                    Assert.True(PatternMatches(h.TextOf("World choice " + i)!));
                }

                // One check settles a solved pattern; an unsolved one takes six before the round
                // ends.
                for (int check = 0; check < (win ? 1 : 6); check++)
                {
                    Assert.True(h.Click("World check"));
                }

                break;
            case CompanionChallengeKind.Rhythm:
                while (win && rig.Game.Challenge is not null)
                {
                    // The cue must be read again after each step, since a tap counts for the win
                    // only while it is showing.
                    if (h.TextOf("Rhythm cue") == "지금 톡!")
                    {
                        Assert.True(h.Click("리듬 톡"));
                    }
                    else
                    {
                        h.Step();
                    }
                }

                break;
            case CompanionChallengeKind.Workshop:
                Assert.False(h.IsActive("World tile 6"));
                // Order matters: a colour press applies to the tiles placed after it, so colour 2
                // goes to tile 0 and colour 0 to tiles 1 and 2.
                foreach (string button in win
                    ? new[] { "World colour 2", "World tile 0", "World colour 0", "World tile 1", "World tile 2" }
                    : new[] { "World tile 4" })
                {
                    // Looked at before each press, so the check button has to stay off until the
                    // third prop is down.
                    Assert.False(h.Find("World check").GetComponent<Bivu.Engine.UI.Button>()!.Interactable);
                    Assert.True(h.Click(button));
                }

                if (win)
                {
                    Assert.True(h.Find("World check").GetComponent<Bivu.Engine.UI.Button>()!.Interactable);
                    Assert.True(h.Click("World check"));
                }

                break;
            case CompanionChallengeKind.Volleyball:
                if (win)
                {
                    PlayVolleyball(rig);
                }

                break;
        }

        // Rounds that an action ends are booked by that very tap, without waiting for another frame.
        bool endsByTap = kind is CompanionChallengeKind.Adventure or CompanionChallengeKind.SpiritFind or CompanionChallengeKind.PatternPuzzle
            || (win && kind is CompanionChallengeKind.MemoryPairs or CompanionChallengeKind.Workshop);
        // A lost memory or workshop round is not among these: it has had only its one miss or one
        // prop and is still running.
        if (endsByTap)
        {
            Assert.Null(rig.Game.Challenge);
        }

        if (rig.Game.Challenge is not null)
        {
            rig.RunOut();
        }
    }

    private static bool PatternMatches(string caption)
    {
        string[] lines = caption.Split('\n');
        return lines[0]["목표 ".Length..] == lines[2]["지금 ".Length..];
    }

    /// <summary>The card faces a memory round deals for a seed.</summary>
    public static int[] MemoryFaces(int seed)
    {
        // A shuffle from the last card down, swapping each with one at or before it. From seed 0
        // the first step makes 1013904223, whose remainder by 6 is 1, so cards 5 and 1 change
        // places: 0, 2, 1, 1, 2, 0.
        int[] faces = { 0, 0, 1, 1, 2, 2 };
        for (int i = 5; i >= 1; i--)
        {
            // The wrap at 32 bits is part of the sequence; checked arithmetic would throw instead
            // of dealing.
            seed = unchecked(seed * 1664525 + 1013904223);
            // Taken as unsigned because a negative seed would give a negative remainder and an
            // index outside the array.
            int j = (int)((uint)seed % (uint)(i + 1));
            (faces[i], faces[j]) = (faces[j], faces[i]);
        }

        return faces;
    }

    // Runs under the ball a little behind it and jumps as it drops; the hold buttons are let go off to one side
    // so that a release is not also a step click.
    private static void PlayVolleyball(ChallengeRig rig)
    {
        var h = rig.H;
        var input = h.Engine.Input;
        Vector2 left = h.ScreenCentre(h.Find("배구 왼쪽"));
        Vector2 right = h.ScreenCentre(h.Find("배구 오른쪽"));
        Vector2 jump = h.ScreenCentre(h.Find("배구 점프"));
        Vector2 aside = h.ScreenCentre(h.Find("Challenge title"));
        // The direction button now down: -1 left, 1 right, 0 none. It must follow the real pointer
        // state, or a press would be left without its release.
        int held = 0;
        for (int frame = 0; frame < 90 * 60 && rig.Game.Challenge is VolleyballRound round; frame++)
        {
            // Stands 0.12 behind a ball on the near half and never further back than 0.15: a ball
            // at 0.40 gives 0.28, one at 0.20 or on the far half gives 0.15.
            double target = Math.Max(0.15, round.BallX < 0.5 ? round.BallX - 0.12 : 0.15);
            // The band of 0.01 either side stops the player from switching direction every frame
            // around the target.
            int want = round.PlayerX < target - 0.01 ? 1 : round.PlayerX > target + 0.01 ? -1 : 0;
            // Jumps only from the ground, with the ball low, on the near half and within 0.1 of
            // the player.
            bool leap = round.BallX < 0.5 && round.BallY < 0.75 && Math.Abs(round.BallX - round.PlayerX) < 0.1 && round.PlayerY <= 0;
            if (want != held || leap)
            {
                // There is one pointer, so a held direction has to be released before jump or the
                // other direction can be pressed.
                if (held != 0)
                {
                    input.PointerMove(aside);
                    input.PointerUp(aside);
                    held = 0;
                }

                if (leap)
                {
                    // The jump is a complete tap, leaving nothing held; the next frame finds held
                    // at 0 and presses a direction again if one is wanted.
                    input.PointerDown(jump);
                    input.PointerUp(jump);
                }
                else if (want != 0)
                {
                    input.PointerDown(want < 0 ? left : right);
                    held = want;
                }
            }

            h.Step();
        }

        // The round can end while a direction is down, so the pointer is let go here too and a
        // frame is stepped to take the release in.
        if (held != 0)
        {
            input.PointerMove(aside);
            input.PointerUp(aside);
            h.Step();
        }
    }
}
