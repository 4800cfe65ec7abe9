/*
 * Calls static entry points while no scene is current and expects an InvalidOperationException
 * whose message starts with the name of the front. Each call is wrapped in a delegate, so nothing
 * runs before Assert.Throws invokes it.
 */
using Tornvale.Combat;
using Tornvale.Core;
using Tornvale.Engine;
using Tornvale.Net;
using Tornvale.Progression;

namespace Tornvale.Tests.Core;

/// <summary>The static fronts reach the scene of the running frame; called with none, they fail loudly.</summary>
public class StaticFrontsTests
{
    public static TheoryData<string, Action> Fronts => new()
    {
        { nameof(BotController), () => BotController.GetRandomNickname() },
        { nameof(PlayMarket), () => _ = PlayMarket.IsInitialized },
        { "TimeController.instance", () => _ = TimeController.instance },
        { "MainController.GetInstance", () => MainController.GetInstance() },
        { nameof(NetworkHandlers), () => NetworkHandlers.OnPlayerKill += (_, _) => { } },
    };

    [Theory]
    [MemberData(nameof(Fronts))]
    public void A_front_called_outside_any_scene_names_itself_instead_of_doing_nothing(string front, Action call)
    {
        // A scene still entered here would give the front something to reach, and the expected
        // exception would not come.
        Assert.Null(Scene.Current);
        var error = Assert.Throws<InvalidOperationException>(call);
        Assert.StartsWith(front, error.Message, StringComparison.Ordinal);
    }
}
