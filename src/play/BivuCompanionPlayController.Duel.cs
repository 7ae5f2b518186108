/*
 * Runs the duel page against the AI coach and keeps no duel state but the log text: health,
 * energy, turns and result are read from game.Battle. BuildBattle makes the texts and buttons
 * once, and the buttons lead to StartBattle or Turn. Those two change the game, set lastLog and
 * end in Refresh, while RefreshBattle turns the current battle, or the lack of one, into texts,
 * enabled buttons and health bars. Turn also gives the sounds, reactions and flashes, which depend
 * on the last moves and damages stored in the battle.
 */
using Bivu.Engine;
using Bivu.Engine.Audio;
using Bivu.Engine.UI;
using Bivu.Rules;

namespace Bivu.Play;

// The duel page against the AI coach: turn-based, driven only by button presses.
public sealed partial class BivuCompanionPlayController
{
    internal const string StartLog = "AI 의도는 턴 전에 정해져요.\n집중 중에 반짝을 맞으면 피해가 1 늘어요.";
    internal const string NoDuelState = "규칙형 AI 코치와 반짝 대전\n최대 5턴 · 남은 체력이 높으면 승리\n반짝=공격 / 방어=막기 / 집중=충전";

    /// <summary>
    /// Indexed by the numeric value of CompanionMove, and RefreshBattle casts the index back to a
    /// move, so the three moves must keep the values 0 to 2.
    /// </summary>
    private readonly Button[] moves = new Button[3];
    private Text? duelStatus;
    private Text? duelLog;
    private Button? battleStart;
    private Text? coachName;

    // The coach's name under its body on the stage: which of the three coaches the next or running duel is against.
    internal static string CoachLabel(int coach) => "AI 코치 " + (coach + 1);

    /// <summary>
    /// Made by BuildUi on the stage, not by BuildBattle, so it is null until then and its users
    /// check for that.
    /// </summary>
    private BivuDuelHealth? duelHealth;

    internal BivuDuelHealth? DuelHealth => duelHealth;

    private void BuildBattle(Transform root)
    {
        var duel = Panel(root, "AI duel", 0, 0.105f, 1, 0.895f, Color.Clear);
        duelPage = duel.GameObject;
        var p = duel;

        // The state above the stage (whose sky carries the health bars), the two names and the log under it, the
        // moves at the bottom.
        duelStatus = Label(p, "Duel state", "", 0.04f, InHome(0.752f), 0.96f, InHome(0.862f), 19, TextAnchor.MiddleCenter, true);
        Label(p, "My Bivu name", "내 비렌", 0.04f, InHome(0.322f), 0.48f, InHome(0.35f), 16, TextAnchor.MiddleCenter, true);
        coachName = Label(p, "Coach name", CoachLabel(0), 0.52f, InHome(0.322f), 0.96f, InHome(0.35f), 16, TextAnchor.MiddleCenter, true);
        duelLog = Label(p, "Duel log", "", 0.04f, InHome(0.278f), 0.96f, InHome(0.318f), 16, TextAnchor.MiddleCenter, false);
        moves[(int)CompanionMove.Spark] = Action(p, "Spark", 0.04f, InHome(0.19f), 0.335f, InHome(0.27f), () => Turn(CompanionMove.Spark), Blue);
        moves[(int)CompanionMove.Guard] = Action(p, "Guard", 0.353f, InHome(0.19f), 0.648f, InHome(0.27f), () => Turn(CompanionMove.Guard), Green);
        moves[(int)CompanionMove.Focus] = Action(p, "Focus", 0.666f, InHome(0.19f), 0.96f, InHome(0.27f), () => Turn(CompanionMove.Focus), Color.FromBytes(255, 224, 138));
        battleStart = Action(p, "Start duel", 0.12f, InHome(0.112f), 0.88f, InHome(0.18f), StartBattle, Ivory);
        // Captions are found by object name, so these names must match the ones passed to Action
        // above; an unmatched name changes nothing and raises no error.
        SetButtonCaption(p, "Spark", "반짝\n공격 2 / 에너지 -1");
        SetButtonCaption(p, "Guard", "방어\n피해 방어 / +1");
        SetButtonCaption(p, "Focus", "집중\n에너지 +2");
        SetButtonCaption(p, "Start duel", "AI와 시작 / 다시 놀기");
    }

    private void StartBattle()
    {
        if (game is null)
        {
            return;
        }

        game.BeginBattle();
        lastLog = StartLog;
        duelHealth?.Reset(CompanionDuelRules.StartHealth, CompanionDuelRules.StartHealth, CompanionDuelRules.StartHealth);
        Refresh();
    }

    private void Turn(CompanionMove move)
    {
        if (game is null)
        {
            return;
        }

        // The game gets the current day before it handles the move, since the move may end the
        // duel.
        game.SetDay(DayToday());
        // A refused move leaves here, so it changes no log, sound, flash or reaction.
        if (!game.Turn(move) || game.Battle is not { } battle)
        {
            return;
        }

        lastLog = "나: " + MoveName(battle.LastPlayerMove) + " / AI: " + MoveName(battle.LastAiMove)
            + "\n내 피해 " + battle.LastPlayerDamage + " · AI 피해 " + battle.LastAiDamage;
        // Each side cheers when the other took damage, so both are happy after a turn in which
        // both were hurt.
        React(battle.LastAiDamage > 0 ? "HAPPY" : "WAVE");
        Coach?.PlayServerReaction(battle.LastPlayerDamage > 0 ? "HAPPY" : "WAVE");
        Play(TurnSound(battle));
        FlashTurn(battle);
        // Only the turn that ends the duel saves; the turns before it do not save here.
        if (battle.Result != CompanionResult.Playing)
        {
            Save();
            ApplyDecoration();
            if (battle.Result == CompanionResult.Won)
            {
                celebration?.Confetti();
            }

            // The delay lets the turn's own sound, played above, be heard before the result.
            celebration?.PlayLater(battle.Result == CompanionResult.Won ? SoundCue.Win : SoundCue.TryAgain, 0.25f);
        }

        Refresh();
    }

    // A hit is heard before a hurt; a spark that meets a guard clinks; gathering energy hums.
    internal static SoundCue TurnSound(CompanionBattle battle) =>
        TurnSound(battle.LastPlayerMove, battle.LastAiMove, battle.LastPlayerDamage, battle.LastAiDamage);

    // The same for any duel, the AI's or a friend's: own move and damage first, then the other side's.
    internal static SoundCue TurnSound(CompanionMove own, CompanionMove other, int ownDamage, int otherDamage) =>
        otherDamage > 0 ? SoundCue.DuelHit
        : ownDamage > 0 ? SoundCue.DuelHurt
        : Blocked(other, own) || Blocked(own, other) ? SoundCue.DuelGuard
        : own == CompanionMove.Focus ? SoundCue.Focus
        : SoundCue.Tap;

    private static bool Blocked(CompanionMove attack, CompanionMove defence) => attack == CompanionMove.Spark && defence == CompanionMove.Guard;

    /// <summary>
    /// Side 0 is the player and side 1 the AI. A side flashes when it was hurt or its guard met a
    /// spark, and counts as blocked only at zero damage: a guarded spark that still costs 1 health
    /// flashes as a hit. If both focus, neither flashes.
    /// </summary>
    private void FlashTurn(CompanionBattle battle)
    {
        if (duelHealth is null)
        {
            return;
        }

        if (battle.LastPlayerDamage > 0 || Blocked(battle.LastAiMove, battle.LastPlayerMove))
        {
            duelHealth.Flash(0, blocked: battle.LastPlayerDamage == 0);
        }

        if (battle.LastAiDamage > 0 || Blocked(battle.LastPlayerMove, battle.LastAiMove))
        {
            duelHealth.Flash(1, blocked: battle.LastAiDamage == 0);
        }
    }

    private void RefreshBattle()
    {
        if (game is null)
        {
            return;
        }

        var battle = game.Battle;
        string state;
        // False without a battle as well as after a finished one, so a true value also proves that
        // battle is not null.
        var running = battle is { Result: CompanionResult.Playing };
        if (battle is null)
        {
            state = NoDuelState;
        }
        else if (running)
        {
            // Turns counts the turns already played, so a new duel shows 1 / 5. The 5 is plain
            // text here and in NoDuelState, not read from the rules.
            state = (battle.Turns + 1) + " / 5턴    AI 코치 " + (battle.Coach + 1)
                + "\n나  체력 " + battle.PlayerHealth + " / 에너지 " + battle.PlayerEnergy
                + "    AI  체력 " + battle.AiHealth + " / " + battle.AiEnergy
                + "\nAI 다음 기술: " + MoveName(battle.NextMove);
        }
        else
        {
            var head = battle.Result switch
            {
                CompanionResult.Won => "멋진 전략! 승리했어요",
                CompanionResult.Draw => "좋은 한 판! 무승부예요",
                _ => "좋은 도전이었어요!",
            };
            state = head + "\n나 체력 " + battle.PlayerHealth + " : AI 체력 " + battle.AiHealth + "\n다시 놀거나 쉬어도 좋아요.";
        }

        if (duelStatus is not null)
        {
            duelStatus.Content = state;
        }

        if (duelLog is not null)
        {
            duelLog.Content = lastLog;
        }

        if (coachName is not null)
        {
            // Without a battle the coach follows from the match count: with three patterns, 7
            // matches give 7 % 3 = 1, shown as coach 2. A finished duel keeps its own coach's
            // name.
            coachName.Content = CoachLabel(battle?.Coach ?? game.Progress.matches % CompanionBattle.Patterns.Count);
        }

        for (var i = 0; i < moves.Length; i++)
        {
            if (moves[i] is { } button)
            {
                button.Interactable = running && battle!.CanUse((CompanionMove)i);
            }
        }

        if (battleStart is not null)
        {
            // Start stays locked during a duel, so a running one cannot be restarted from this
            // button.
            battleStart.Interactable = !running;
        }

        if (duelHealth is not null)
        {
            if (battle is null)
            {
                duelHealth.Reset(CompanionDuelRules.StartHealth, CompanionDuelRules.StartHealth, CompanionDuelRules.StartHealth);
            }
            else
            {
                duelHealth.Show(battle.PlayerHealth, battle.AiHealth, CompanionDuelRules.StartHealth);
            }
        }
    }
}
