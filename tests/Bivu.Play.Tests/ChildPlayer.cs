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
                int[] faces = MemoryFaces(ChallengeRig.Seed);
                for (int face = 0; face < 3 && win; face++)
                {
                    int first = Array.IndexOf(faces, face);
                    Assert.True(h.Click("기억 카드 " + first));
                    Assert.True(h.Click("기억 카드 " + Array.IndexOf(faces, face, first + 1)));
                }

                if (!win)
                {
                    h.Click("기억 카드 " + Array.IndexOf(faces, 0));
                    h.Click("기억 카드 " + Array.IndexOf(faces, 1));
                }

                break;
            case CompanionChallengeKind.Adventure:
                foreach (int choice in win ? new[] { 1, 0, 2 } : new[] { 0, 0, 0, 0, 0, 0 })
                {
                    Assert.True(h.Click("World choice " + choice));
                }

                break;
            case CompanionChallengeKind.SpiritFind:
                int start = (int)((uint)ChallengeRig.Seed % 9);
                foreach (int tile in win ? new[] { start, (start + 4) % 9, (start + 8) % 9 } : Enumerable.Repeat((start + 1) % 9, 6))
                {
                    Assert.True(h.Click("World tile " + tile));
                }

                break;
            case CompanionChallengeKind.PatternPuzzle:
                foreach (string button in win
                    ? new[] { "World choice 0", "World choice 0", "World choice 1", "World choice 1", "World choice 2", "World choice 2", "World check" }
                    : Enumerable.Repeat("World check", 6))
                {
                    Assert.True(h.Click(button));
                }

                break;
            case CompanionChallengeKind.Rhythm:
                while (win && rig.Game.Challenge is not null)
                {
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
                foreach (string button in win
                    ? new[] { "World colour 2", "World tile 0", "World colour 0", "World tile 1", "World tile 2" }
                    : new[] { "World tile 4" })
                {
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
        if (endsByTap)
        {
            Assert.Null(rig.Game.Challenge);
        }

        if (rig.Game.Challenge is not null)
        {
            rig.RunOut();
        }
    }

    /// <summary>The card faces a memory round deals for a seed.</summary>
    public static int[] MemoryFaces(int seed)
    {
        int[] faces = { 0, 0, 1, 1, 2, 2 };
        for (int i = 5; i >= 1; i--)
        {
            seed = unchecked(seed * 1664525 + 1013904223);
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
        int held = 0;
        for (int frame = 0; frame < 90 * 60 && rig.Game.Challenge is VolleyballRound round; frame++)
        {
            double target = Math.Max(0.15, round.BallX < 0.5 ? round.BallX - 0.12 : 0.15);
            int want = round.PlayerX < target - 0.01 ? 1 : round.PlayerX > target + 0.01 ? -1 : 0;
            bool leap = round.BallX < 0.5 && round.BallY < 0.75 && Math.Abs(round.BallX - round.PlayerX) < 0.1 && round.PlayerY <= 0;
            if (want != held || leap)
            {
                if (held != 0)
                {
                    input.PointerMove(aside);
                    input.PointerUp(aside);
                    held = 0;
                }

                if (leap)
                {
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

        if (held != 0)
        {
            input.PointerMove(aside);
            input.PointerUp(aside);
            h.Step();
        }
    }
}
