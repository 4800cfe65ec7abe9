using Tornvale.Engine;

namespace Tornvale.Core;

/// <summary>A battle-mode button: starts matchmaking for its mode at its energy cost.</summary>
public sealed class ButtonClickStartBattle : Component
{
    public MainController.BattleType BattleType;
    public int EnergyCost = 1;

    protected override void Start() => SceneObject.GetComponent<Button>()?.OnClick.AddListener(OnClick);

    public void OnClick() => MainController.GetInstance().StartGame(EnergyCost, BattleType);
}
