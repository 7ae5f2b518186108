/*
 * Draws the state of the host's current round on the challenge page and turns presses into calls
 * on that round. RefreshChallenge is the way in for drawing: it sets the common texts, then passes
 * the round to RefreshWorldArena and, for the two mini games, to RefreshStar or RefreshMemory. The
 * input handlers test the type of the round first, so a press that arrives with no round or
 * another kind changes nothing. An accepted input gives sound and effects, and the handlers then
 * redraw or call TickChallenge with zero. Flags remember the layout last applied, so anchors
 * shared between kinds are rewritten when the kind changes and not on each frame.
 */
using Bivu.Engine;
using Bivu.Engine.Audio;
using Bivu.Engine.UI;
using Bivu.Rules;

namespace Bivu.Play;

// The per-frame refresh and the players' inputs.
public sealed partial class BivuChallengeScreens
{
    /// <summary>Brings the challenge page up to date with the current round, or shows the result panel when none runs.</summary>
    public void RefreshChallenge()
    {
        // The controls exist only after the pages are built, so an earlier call has nothing to
        // write to.
        if (!built)
        {
            return;
        }

        CompanionChallenge? round = host.Game.Challenge;
        // A completed round may still be held by the host. It counts as not running, which brings
        // up the result panel.
        bool running = round is not null && !round.Completed;
        CompanionChallengeKind kind = challengeKind;
        challengeTitle.Content = ChallengeName(kind);
        PlayUi.SetShown(challengeFinish.GameObject, !running);
        PlayUi.SetShown(starArena.GameObject, running && kind == CompanionChallengeKind.StarCatch);
        PlayUi.SetShown(memoryArena.GameObject, running && kind == CompanionChallengeKind.MemoryPairs);
        // Rounding up keeps the last second visible: 0.3 seconds left still reads 1, and 0 appears
        // when the time is used up.
        challengeClock.Content = running ? Lookup(ClockTexts, (int)Math.Ceiling(round!.Remaining)) : "";

        // Each text is worked out in full before it is set: setting it twice a frame would lay it out twice.
        challengeHelp.Content = running && round is SpiritFindRound spirit ? SpiritHelps[spirit.Target]
            : kind > CompanionChallengeKind.MemoryPairs ? ChallengeRules(kind)
            : kind == CompanionChallengeKind.StarCatch ? StarRules : MemoryRules;

        if (!running)
        {
            challengeScore.Content = ResultHeading;
            PlayUi.SetShown(worldArena.GameObject, false);
            PlayUi.SetShown(rhythmArena.GameObject, false);
            PlayUi.SetShown(sportsArena.GameObject, false);
            PlayUi.SetShown(sportsControls.GameObject, false);
            // With no result stored yet, the panel falls back to the ready text.
            challengeOutcome.Content = challengeResult ?? ReadyText;
            // Star and memory arenas were hidden above and the other arenas just now. The rest
            // reads from a round, so it must not run without one.
            return;
        }

        RefreshWorldArena(round!);
        challengeScore.Content = kind <= CompanionChallengeKind.MemoryPairs
            ? (kind == CompanionChallengeKind.StarCatch ? Lookup(StarScores, round!.Score) : Lookup(PairScores, round!.Score))
            : round switch
            {
                VolleyballRound volley => Lookup(VolleyScores, Math.Clamp(volley.PlayerPoints, 0, 3) * 4 + Math.Clamp(volley.AiPoints, 0, 3)),
                RhythmRound rhythm => Lookup(BeatScores, rhythm.Hits),
                _ => Lookup(DoneScores, round!.Score),
            };

        if (round is StarCatchRound stars)
        {
            RefreshStar(stars);
        }
        else if (round is MemoryPairsRound memory)
        {
            RefreshMemory(memory);
        }
    }

    private void RefreshStar(StarCatchRound round)
    {
        // The id drawn now is kept for CatchStar, so a press names the star the player saw. A
        // negative id means there is none to show.
        shownStar = round.TargetId;
        PlayUi.SetShown(starTarget.GameObject, shownStar >= 0);
        if (shownStar < 0)
        {
            return;
        }

        float x0 = 0.025f + 0.335f * round.Lane;
        // The star falls in a straight line with its age: y0 is 0.46 at age 0, 0.245 at 0.825 and
        // 0.03 at 1.65. Lanes are 0.335 apart, so lane 2 starts at x = 0.695 and ends at 0.975.
        float y0 = (float)(0.46 - 0.43 * (round.TargetAge / 1.65));
        starTarget.GameObject.RectTransform.SetAnchors(x0, y0, x0 + 0.28f, y0 + 0.49f);
    }

    /// <summary>
    /// Draws each card from the round's state alone. Face is asked for a visible card only, so a
    /// hidden one gives nothing away: it shows a question mark and the same star as the other
    /// backs.
    /// </summary>
    private void RefreshMemory(MemoryPairsRound round)
    {
        for (int c = 0; c < memoryCards.Length; c++)
        {
            bool matched = round.IsMatched(c);
            bool visible = round.IsVisible(c);
            memoryCaptions[c].Content = visible ? MemoryFaces[round.Face(c)] : "?";
            memoryImages[c].Color = matched ? PlayUi.Green : visible ? CardUp : CardDown;
            if (visible)
            {
                memoryPictures[c].ShowWord(MemoryFaces[round.Face(c)]);
            }
            else
            {
                memoryPictures[c].Show(PictureShape.Star, CardBack);
            }
            // With card 2 face up and no second card, the other unmatched cards can be pressed but
            // card 2 cannot. Once Second is 0 or more, all cards are locked until the round clears
            // the pair.
            memoryCards[c].Interactable = !matched && round.Second < 0 && round.First != c;
        }
    }

    /// <summary>
    /// Also runs for star and memory rounds. None of the tests below holds for them, so the call
    /// clears away what an earlier world round left showing.
    /// </summary>
    private void RefreshWorldArena(CompanionChallenge round)
    {
        CompanionChallengeKind kind = round.Kind;
        bool world = kind is CompanionChallengeKind.Adventure or CompanionChallengeKind.SpiritFind
            or CompanionChallengeKind.PatternPuzzle or CompanionChallengeKind.Workshop;
        PlayUi.SetShown(worldArena.GameObject, world);
        PlayUi.SetShown(rhythmArena.GameObject, kind == CompanionChallengeKind.Rhythm);
        PlayUi.SetShown(sportsArena.GameObject, kind == CompanionChallengeKind.Volleyball);
        PlayUi.SetShown(sportsControls.GameObject, kind == CompanionChallengeKind.Volleyball);
        PlayUi.SetShown(worldChoices.GameObject, kind is CompanionChallengeKind.Adventure or CompanionChallengeKind.PatternPuzzle);
        PlayUi.SetShown(worldGrid.GameObject, kind is CompanionChallengeKind.SpiritFind or CompanionChallengeKind.Workshop);
        PlayUi.SetShown(worldColors.GameObject, kind == CompanionChallengeKind.Workshop);
        PlayUi.SetShown(worldConfirm.GameObject, kind is CompanionChallengeKind.PatternPuzzle or CompanionChallengeKind.Workshop);
        PlayUi.SetShown(worldHint.GameObject, kind is CompanionChallengeKind.Adventure or CompanionChallengeKind.PatternPuzzle);
        // Both calls must come before the switch: they place or hide pictures for the new kind,
        // and the switch then fills in those it needs.
        LayChoices(kind);
        NarrowHelp(kind == CompanionChallengeKind.SpiritFind);
        if (kind != CompanionChallengeKind.Adventure)
        {
            hintPicture.Hide();
        }

        switch (round)
        {
            case RhythmRound rhythm:
                rhythmPulse.Content = rhythm.Pulse ? PulseNow : PulseWait;

                // The pad brightens, with a glow round it, exactly while a beat can be hit.
                rhythmPadImage.Color = rhythm.Pulse ? RhythmPadLit : RhythmPadDim;
                PlayUi.SetShown(rhythmGlow, rhythm.Pulse);
                // The fill's right anchor is the share of the round that has passed, so 3 of 12
                // seconds gives 0.25.
                rhythmTrail.SetAnchors(0f, 0f, (float)(rhythm.Elapsed / rhythm.Duration), 1f);
                break;
            case VolleyballRound volley:
                SetCourt(volleyBall, volley.BallX, volley.BallY, 0.065, 0.065);
                // The 0.12 nearly cancels the part SetCourt puts below the point, 0.4 * 0.32 =
                // 0.128. The portrait's lower edge therefore sits just under the player's own
                // height.
                SetCourt(volleyHero, volley.PlayerX, volley.PlayerY + 0.12, 0.26, 0.32);
                SetCourt(volleyCoach, volley.AiX, volley.AiY + 0.12, 0.26, 0.32);
                break;
            case AdventureRound adventure:
                worldHint.Content = Lookup(AdventureHints, adventure.Step);
                hintPicture.ShowWord(Shapes[adventure.Clue]);
                for (int i = 0; i < choiceCaptions.Length; i++)
                {
                    choiceCaptions[i].Content = BridgeCaptions[i];
                    choicePictures[i].ShowWord(Shapes[i]);
                }

                break;
            case PatternPuzzleRound pattern:
                worldHint.Content = PatternHint;
                for (int i = 0; i < choiceCaptions.Length; i++)
                {
                    // The index is goal times three plus current shape. Goal 2 with value 0 gives
                    // 6, the caption with flower as the goal and star as the current shape.
                    choiceCaptions[i].Content = PatternCaptions[pattern.Target(i) * 3 + pattern.Value(i)];
                    choicePictures[i].ShowWord(Shapes[pattern.Value(i)]);
                    goalPictures[i].ShowWord(Shapes[pattern.Target(i)]);
                }

                checkCaption.Content = PatternCheck;
                // The check button is shared with the workshop, which may have left it disabled.
                worldCheck.Interactable = true;
                break;
            case SpiritFindRound spirit:
                // Costs no more than a flag test while the tiles already stand as spirits.
                PlaceSpiritGrid();
                ShowSpirit(cluePicture, spirit.Target);
                break;
            case WorkshopRound workshop:
                RefreshWorkshop(workshop);
                break;
        }
    }

    // Adventure bridges carry one picture over a one-line caption; puzzle tiles show the goal small above the
    // tile's shape, over a four-line caption.
    private void LayChoices(CompanionChallengeKind kind)
    {
        if (choicesLaidFor == kind || kind is not (CompanionChallengeKind.Adventure or CompanionChallengeKind.PatternPuzzle))
        {
            return;
        }

        choicesLaidFor = kind;
        bool puzzle = kind == CompanionChallengeKind.PatternPuzzle;

        // The adventure's hint makes room for its clue picture on the left.
        worldHint.RectTransform.SetAnchors(puzzle ? 0.03f : 0.19f, 0.79f, puzzle ? 0.97f : 0.98f, 0.99f);
        for (int i = 0; i < choiceButtons.Length; i++)
        {
            choiceCaptions[i].RectTransform.SetAnchors(0.04f, 0.03f, 0.96f, puzzle ? 0.4f : 0.3f);
            choicePictures[i].GameObject.RectTransform.SetAnchors(0.16f, puzzle ? 0.42f : 0.32f, 0.84f, puzzle ? 0.7f : 0.94f);
            if (!puzzle)
            {
                // The puzzle case shows the goal pictures again on its own refresh, so hiding them
                // once on the change to an adventure is enough.
                goalPictures[i].Hide();
            }
        }
    }

    // The spirit search shows its clue as a picture at the end of the help line.
    private void NarrowHelp(bool spirit)
    {
        if (helpNarrowed == spirit)
        {
            return;
        }

        helpNarrowed = spirit;
        // The text stops at 0.79 because the clue picture starts at 0.8.
        challengeHelp.RectTransform.SetAnchors(0.04f, 0.67f, spirit ? 0.79f : 0.96f, 0.8f);
        if (!spirit)
        {
            cluePicture.Hide();
        }
    }

    // A light spirit: the shape of its column in the deep shade of its row's colour.
    private static void ShowSpirit(PlayPicture picture, int tile)
    {
        var look = PlayPicture.ForWord(Shapes[tile % 3])!.Value;
        picture.Show(look.Shape, SpiritInk[tile / 3], look.Accent is null ? null : Color.White);
    }

    // Court items are anchored around a point in court units: 40 % of their height below it, 60 % above.
    private static void SetCourt(RectTransform item, double x, double y, double width, double height) =>
        item.SetAnchors((float)(x - width / 2), (float)(y - 0.4 * height), (float)(x + width / 2), (float)(y + 0.6 * height));

    /// <summary>
    /// Sets the nine tiles out as a spirit grid, and does so again only after the workshop has used
    /// them. Colours, captions and pictures are restored too, because RefreshWorkshop overwrites
    /// them.
    /// </summary>
    private void PlaceSpiritGrid()
    {
        if (gridForWorkshop || !gridCaptionsForSpirit)
        {
            gridForWorkshop = false;
            gridCaptionsForSpirit = true;
            worldGrid.SetAnchors(0f, 0f, 1f, 0.98f);
            for (int t = 0; t < gridButtons.Length; t++)
            {
                float x = t % 3 * 0.335f;
                // Row 0 is at the top. Tile 5 lies in column 2 and row 1, so x = 0.67 and y = 0.67
                // - 0.335 = 0.335; the integer division must happen before the multiplication.
                float y = 0.67f - t / 3 * 0.335f;
                gridButtons[t].GameObject.RectTransform.SetAnchors(x, y, x + 0.325f, y + 0.325f);
                PlayUi.SetShown(gridButtons[t].GameObject, true);
                gridImages[t].Color = SpiritRowColours[t / 3];
                gridEdges[t].Enabled = false;
                gridCaptions[t].Content = SpiritTiles[t];
                gridCaptions[t].RectTransform.SetAnchors(0.04f, 0.03f, 0.96f, 0.36f);
                ShowSpirit(gridPictures[t], t);
            }
        }
    }

    private void RefreshWorkshop(WorkshopRound round)
    {
        if (!gridForWorkshop)
        {
            // The two flags change together here, so the next spirit search finds its grid gone
            // and lays it out afresh.
            gridForWorkshop = true;
            gridCaptionsForSpirit = false;
            // The grid shrinks to fit between the check button, which ends at 0.23, and the
            // palette, which starts at 0.79.
            worldGrid.SetAnchors(0f, 0.25f, 1f, 0.765f);
            for (int t = 0; t < gridButtons.Length; t++)
            {
                float x = t % 3 * 0.335f;
                gridButtons[t].GameObject.RectTransform.SetAnchors(x, t < 3 ? 0.515f : 0f, x + 0.325f, t < 3 ? 1f : 0.485f);
                // The workshop has six places, so tiles 6 to 8 are hidden. PlaceSpiritGrid shows
                // them again.
                PlayUi.SetShown(gridButtons[t].GameObject, t < 6);
            }
        }

        for (int t = 0; t < 6; t++)
        {
            // The round stores a place for each prop, not a prop for each place, so every place
            // searches the props. A colour of -1 after the search means the place is empty.
            int colour = -1;
            for (int at = 0; at < WorkshopRound.Props; at++)
            {
                if (round.Slot(at) == t)
                {
                    colour = round.Color(at);
                }
            }

            gridImages[t].Color = colour >= 0 ? WorkshopColours[colour] : Color.White;
            // Enabled is written on a change only, not on each frame.
            if (gridEdges[t].Enabled != colour < 0)
            {
                gridEdges[t].Enabled = colour < 0;
            }

            gridCaptions[t].Content = colour >= 0 ? PropPlaced : PropEmpty;
            // An empty place has no picture, so its caption may fill nearly the whole tile. With a
            // prop on it, the caption drops to the strip under the petals.
            PlayUi.Place(gridCaptions[t].RectTransform, 0.04f, 0.03f, 0.96f, colour >= 0 ? 0.36f : 0.97f);
            if (colour >= 0)
            {
                gridPictures[t].Show(PictureShape.Petals, Color.White, PlayPicture.CentreColour);
            }
            else
            {
                gridPictures[t].Hide();
            }
        }

        for (int i = 0; i < colorCaptions.Length; i++)
        {
            // Entries 3 to 5 are the selected forms: with colour 1 selected, button 1 takes entry
            // 4 and the others keep 0 and 2.
            colorCaptions[i].Content = PaletteCaptions[i + (round.SelectedColor == i ? 3 : 0)];
        }

        checkCaption.Content = WorkshopCheck;
        // The garden can be finished only when all props are placed.
        worldCheck.Interactable = round.Placed == WorkshopRound.Props;
    }

    private void CatchStar()
    {
        // Catch gets the id drawn last, and its answer decides whether anything happens. A star
        // that the round no longer accepts brings no sound and no redraw.
        if (host.Game.Challenge is StarCatchRound round && round.Catch(shownStar))
        {
            host.React("HAPPY");
            host.Play(SoundCue.StarCaught);
            // The sparkle comes before the refresh, which moves the star to its next place or
            // hides it.
            host.Celebration?.Sparkle(starTarget.GameObject.RectTransform);
            RefreshChallenge();
        }
    }

    private void FlipCard(int card)
    {
        // An accepted flip has three outcomes: the card completes a pair, it is a second card that
        // doesn't match, or it is the first card of a turn. The test for a match comes first, so
        // the test on Second is left to tell the other two apart.
        if (host.Game.Challenge is MemoryPairsRound round && round.Flip(card))
        {
            host.React("WAVE");
            if (round.IsMatched(card))
            {
                host.Play(SoundCue.PairMatched);
                for (var c = 0; c < memoryCards.Length; c++)
                {
                    // Finds the partner by its face, as the round reports matched cards but not
                    // which two belong together. The pressed card is skipped here and sparkles
                    // once after the loop.
                    if (c != card && round.IsMatched(c) && round.Face(c) == round.Face(card))
                    {
                        host.Celebration?.Sparkle(memoryCards[c].GameObject.RectTransform);
                    }
                }

                host.Celebration?.Sparkle(memoryCards[card].GameObject.RectTransform);
            }
            else if (round.Second >= 0)
            {
                host.Play(SoundCue.Wrong);
                host.Celebration?.Shake(memoryCards[round.First].GameObject.RectTransform);
                host.Celebration?.Shake(memoryCards[round.Second].GameObject.RectTransform);
            }
            else
            {
                host.Play(SoundCue.CardFlip);
            }

            TickChallenge(0);
        }
    }

    private void ChooseWorld(int value)
    {
        var round = host.Game.Challenge;
        // The count must be read before Choose, which may raise it. Choose also accepts wrong
        // answers, so comparing the counts is how Feedback tells right from wrong: 1 before and 2
        // after is a mistake.
        var mistakes = round switch
        {
            AdventureRound adventure => adventure.Mistakes,
            SpiritFindRound spirit => spirit.Mistakes,
            _ => 0,
        };
        bool accepted = round switch
        {
            AdventureRound adventure => adventure.Choose(value),
            SpiritFindRound spirit => spirit.Choose(value),
            PatternPuzzleRound pattern => pattern.Rotate(value),
            WorkshopRound workshop => workshop.Place(value),
            _ => false,
        };
        if (accepted)
        {
            host.React("WAVE");
            Feedback(round!, value, mistakes);
        }

        TickChallenge(0);
    }

    // A right clue sparkles on its button, a wrong one shakes it; a turned tile flips, a placed prop chimes.
    private void Feedback(CompanionChallenge round, int value, int mistakesBefore)
    {
        // The button matters for adventure and spirit rounds, the two whose feedback moves or
        // sparkles it.
        var pressed = round is AdventureRound ? choiceButtons[value] : gridButtons[value];
        switch (round)
        {
            // The guarded cases must stand before the plain one below, which takes the same types
            // and would treat mistakes as right answers.
            case AdventureRound adventure when adventure.Mistakes > mistakesBefore:
            case SpiritFindRound spirit when spirit.Mistakes > mistakesBefore:
                host.Play(SoundCue.Wrong);
                host.Celebration?.Shake(pressed.GameObject.RectTransform);
                break;
            case AdventureRound or SpiritFindRound:
                host.Play(SoundCue.Right);
                host.Celebration?.Sparkle(pressed.GameObject.RectTransform);
                break;
            case PatternPuzzleRound:
                host.Play(SoundCue.CardFlip);
                break;
            default:
                host.Play(SoundCue.Equip);
                break;
        }
    }

    private void CheckWorld()
    {
        switch (host.Game.Challenge)
        {
            case PatternPuzzleRound pattern:
                pattern.Check();
                // Sound and shake here are for a failed check. The round may stay open after one,
                // so not being completed counts as failed too.
                if (!pattern.Completed || !pattern.Success)
                {
                    host.Play(SoundCue.Wrong);
                    host.Celebration?.Shake(worldChoices);
                }

                break;
            case WorkshopRound workshop:
                workshop.Finish();
                break;
        }

        TickChallenge(0);
    }

    private void SelectColour(int colour)
    {
        if (host.Game.Challenge is WorkshopRound workshop)
        {
            workshop.SelectColor(colour);
        }

        // Redraws at once so that the palette caption marks the new choice.
        RefreshChallenge();
    }

    private void TapRhythm()
    {
        if (host.Game.Challenge is RhythmRound rhythm)
        {
            // A tap can be a hit, a counted miss or neither. Comparing the miss count before and
            // after keeps the last kind silent.
            var misses = rhythm.Misses;
            if (rhythm.Tap())
            {
                host.React("HAPPY");
                host.Play(SoundCue.BeatHit);
                host.Celebration?.Sparkle(rhythmPad);
            }
            else if (rhythm.Misses > misses)
            {
                host.Play(SoundCue.Wrong);
                host.Celebration?.Shake(rhythmPad);
            }
        }

        RefreshChallenge();
    }

    private void JumpVolley()
    {
        // Without a volleyball round the call yields null, and comparing with true treats that
        // like a refused jump.
        if ((host.Game.Challenge as VolleyballRound)?.Jump() == true)
        {
            host.Play(SoundCue.Jump);
        }
        RefreshChallenge();
    }

    /// <summary>
    /// Sets a lasting direction of -1 or 1, and 0 on release. It redraws nothing itself, unlike
    /// StepVolley, which shows its single step at once.
    /// </summary>
    private void HoldVolley(int direction) => (host.Game.Challenge as VolleyballRound)?.Move(direction);

    private void StepVolley(int direction)
    {
        (host.Game.Challenge as VolleyballRound)?.StepMove(direction);
        RefreshChallenge();
    }
}
