using Quorvia.Audio;
using Quorvia.Core;
using Quorvia.Boot;

namespace Quorvia.Progression;

/// <summary>Puts the profile and the lives into the start-up sequence, in their places, and into the flow's hooks.</summary>
public static class ProgressionServices
{
    public static void Connect()
    {
        GameInitializer.SetService("ProfileManager", static () => ProfileManager.Instance.Initialize());
        GameInitializer.SetService("LifeManager", static () => LifeManager.Instance.Initialize());
        FlowHooks.SaveLocalUserData = static () => ProfileManager.Instance.SaveLocalUserData();
        ProfileManager.PlaySound = static name => SoundManager.Instance.PlayEffect(name);
    }
}
