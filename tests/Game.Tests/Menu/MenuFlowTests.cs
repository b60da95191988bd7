/*
 * Walks the shortest path from the main menu to a running level and checks the screen at each
 * stop, then the game state that the gameplay scene starts with.
 */
using RidgeHaul.Content;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Menu;

public sealed class MenuFlowTests
{
    [Fact]
    public void Level_one_leads_through_the_loading_screen_into_the_gameplay_scene()
    {
        var f = new MenuFixture().Boot();
        f.Click("PlayButton");
        Assert.Equal(SCREEN_NAME.SELECTION_MENU, f.UI.CurrentScreen);
        f.Click("PlayButton");
        Assert.Equal(SCREEN_NAME.MODE_SELECTION, f.UI.CurrentScreen);
        Assert.Equal(GAME_STATUS.GAME_PLAY, f.Game.gameStatus);
        f.Click("MissionButton");
        Assert.Equal(SCREEN_NAME.LEVEL_SELECTION, f.UI.CurrentScreen);
        // Settling would run another 0.6 s, in which the loading screen could already be gone.
        f.Click("LevelButton1", settle: false);
        Assert.Equal(SCREEN_NAME.LOADING, f.UI.CurrentScreen);
        // The scene index alone is not enough: the scene must also have finished building before
        // its state is read.
        Assert.True(f.Host.RunUntil(() => f.Engine.Scenes.CurrentIndex == GameScenes.Gameplay && !f.Engine.Scenes.IsBuilding, 1));
        f.Host.RunFrames(2);
        Assert.Equal(1, f.Game.currentLevel);
        Assert.Equal(1, f.Game.selectedVehicle);
        Assert.Equal(GAME_MODE.LEVELS, f.Game.GameMode);
        Assert.Equal(SCREEN_NAME.GAME_PLAY, f.UI.CurrentScreen);
        Assert.Equal(0, f.ErrorLines);
    }
}
