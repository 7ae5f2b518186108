using Bivu.Engine;
using Bivu.Play;

namespace Bivu.Scenes;

/// <summary>The play scene opened on the duel page ("--scene BivuCompanionPlay.battle"), for screenshots.</summary>
public sealed class CompanionPlayBattleView : CompanionPlayScene
{
    public CompanionPlayBattleView()
        : base(SceneName + ".battle", "battle", startAr: false)
    {
    }
}

/// <summary>The play scene opened on the room page ("--scene BivuCompanionPlay.collection"), for screenshots.</summary>
public sealed class CompanionPlayRoomView : CompanionPlayScene
{
    public CompanionPlayRoomView()
        : base(SceneName + ".collection", "collection", startAr: false)
    {
    }
}

/// <summary>The play scene opened on the friends page ("--scene BivuCompanionPlay.friends"), for screenshots.</summary>
public sealed class CompanionPlayFriendsView : CompanionPlayScene
{
    public CompanionPlayFriendsView()
        : base(SceneName + ".friends", "friends", startAr: false)
    {
    }
}

/// <summary>The play scene with local AR already on ("--scene BivuCompanionPlay.ar"), for screenshots.</summary>
public sealed class CompanionPlayArView : CompanionPlayScene
{
    public CompanionPlayArView()
        : base(SceneName + ".ar", "home", startAr: true)
    {
    }
}

/// <summary>Confirms the AR safety notice on the first frame after start-up.</summary>
public sealed class ArOnStart : Component
{
    private bool done;

    protected override void LateUpdate()
    {
        if (!done && GetComponent<BivuCompanionPlayController>() is { } controller)
        {
            done = true;
            controller.ConfirmArNotice();
        }
    }
}
