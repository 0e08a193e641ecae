using PirateCode.Engine;
using Vorla.Framework.Managers;

namespace PirateCode.Game;

/// <summary>Leaves the first scene for the scene of build index <see cref="nextSceneIndex"/> as soon as the platform manager has started.</summary>
public sealed class NextSceneLoader : Component
{
    public int nextSceneIndex = 1;

    private bool loading;

    protected override void Update()
    {
        if (loading || !BreltApp.isInitialized) return;
        loading = true;
        SceneManager.LoadScene(nextSceneIndex);
    }
}
