using Hollowhouse.Engine.Core;

namespace Hollowhouse.Game.System;

/// <summary>The maker's web addresses the title screen opens; settings, not code.</summary>
public sealed class MakerWebPages_SO : DataAsset
{
    public string playstorePage = "";
    public string itchIoPage = "";
    public string youtubeChannel = "";
    public string instagramPage = "";
    public string webtoonPage = "";
    public string kofiPage = "";
    public string artstationPage = "";
    public string featuredGamePage = "";
}
