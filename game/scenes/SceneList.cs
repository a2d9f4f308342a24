/*
 * Pairs each scene's name with the method that builds it and returns the filled registry. The
 * Build methods are passed as delegates, not called, so creating the list builds no scene.
 */
using Engine;

namespace Carnival.Scenes;

/// <summary>The build list: the first entry opens when the game starts.</summary>
public static class SceneList
{
    public static SceneRegistry Create()
    {
        var r = new SceneRegistry();
        // Has to stay the first entry, because the game opens with it. Put new scenes further
        // down.
        r.Add(SplashScene.Name, SplashScene.Build);
        r.Add(LoadingScene.Name, LoadingScene.Build);
        r.Add(MenuScene.Name, MenuScene.Build);
        // the levels, in play order
        r.Add(Levels.Level01.Name, Levels.Level01.Build);
        r.Add(Levels.Level02.Name, Levels.Level02.Build);
        r.Add(Levels.Level03.Name, Levels.Level03.Build);
        // Continues the play order from the three levels above; keep the sequence when adding a
        // level.
        r.Add(Level04.Name, Level04.Build);
        r.Add(Level05.Name, Level05.Build);
        r.Add(Demo.Name, Demo.Build);
        // the framework's own game: its home and its levels
        r.Add(Framework.InitScene.Name, Framework.InitScene.Build);
        r.Add(Framework.FrameworkLevel1.Name, Framework.FrameworkLevel1.Build);
        r.Add(Framework.FrameworkLevel2.Name, Framework.FrameworkLevel2.Build);
        r.Add(Framework.FrameworkLevel3.Name, Framework.FrameworkLevel3.Build);
        r.Add(Sandbox.Name, Sandbox.Build);
        // Registered as "AnimationGallery", which differs from the class name, so use the Name
        // constant to refer to it.
        r.Add(RigGallery.Name, RigGallery.Build);
        r.Add(UiGallery.Name, UiGallery.Build);
        r.Add(PhysicsSandbox.Name, PhysicsSandbox.Build);
        r.Add(NavigationSandbox.Name, NavigationSandbox.Build);
        r.Add(LevelFlowTest.Name, LevelFlowTest.Build);
        r.Add(DrawStress.Name, DrawStress.Build);
        r.Add(PopupTest.Name, PopupTest.Build);
        r.Add(Sandbox25D.Name, Sandbox25D.Build);
        r.Add(CombatSandbox.Name, CombatSandbox.Build);
        return r;
    }
}
