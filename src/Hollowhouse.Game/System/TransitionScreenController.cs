using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Scenes;
using Hollowhouse.Engine.Services;
using Hollowhouse.Game.Ads;

namespace Hollowhouse.Game.System;

/// <summary>
/// The screen between a death and the level again: waits, optionally shows an
/// interstitial, then loads the current level. If nothing else loads, it goes back to
/// the title 8 s after asking, so the player is never stuck here.
/// </summary>
public sealed class TransitionScreenController : Behaviour
{
    public int m_NextSceneIndex;
    public float m_Time2Wait;
    public bool m_ShowAd;
    public PersistentValues_SO? PVSO;

    protected override void OnFirstFrame()
    {
        Schedule(nameof(LoadNextScene), m_Time2Wait);
        if (m_ShowAd) Schedule(nameof(ShowAd), 2f);
    }

    public void ShowAd()
    {
        if (SingletonRegistration.IsLive(AdsManager.Instance, this)) AdsManager.Instance.ShowNonRewardedAd();
    }

    public void LoadNextScene()
    {
        if (m_ShowAd && SingletonRegistration.IsLive(AdsManager.Instance, this)) AdsManager.Instance.LoadAds();
        if (PVSO != null)
        {
            if (PVSO.CURRENTLEVELLABEL == null) LoadSceneZero();
            else if (PVSO.CURRENTLEVELLABEL.Length > 0) GameScenes.LoadScene(PVSO.CURRENTLEVELLABEL);
            else GameLog.Warning("The transition screen has no level to load: the current level label is empty.");
        }
        else
        {
            GameScenes.LoadScene(m_NextSceneIndex);
        }
        Schedule(nameof(LoadSceneZero), 8f);
    }

    public void LoadSceneZero() => GameScenes.LoadScene(0);
}
