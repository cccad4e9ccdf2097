using Zorva;
using Zorva.Const;
using Xunit;

namespace Game.Tests.core;

public class ShellStateTests
{
    [Fact]
    public void One_reset_puts_the_shells_statics_of_every_area_back_and_the_application_configuration_wins()
    {
        try
        {
            AppConst.devModel = 0;
            AppConst.resourceMode = 1;
            AppConst.IS_DEV = true;
            ResourcesConfig.resourcesPath = "/elsewhere/";
            UpdateManager.remoteVer = 7;
            Store.CookieValue = "login=1";
            WebSettings.Current = WebSettings.Current with { CookieDomain = ".changed.example" };
            PeerClock.Source = () => 5;
            Debugger.UseLog = true;
            UIMod.ms_isASync = true;
            FirstScene.HostMode = true;

            ShellState.Reset();

            // The application configuration's first values, not the resource side's defaults for the same fields.
            Assert.Equal(1, AppConst.devModel);
            Assert.Equal(0, AppConst.resourceMode);
            Assert.False(AppConst.IS_DEV);
            Assert.Equal(AppConst.resourcesPath, ResourcesConfig.resourcesPath);
            Assert.Equal(0, UpdateManager.remoteVer);
            Assert.Null(Store.CookieValue);
            Assert.Equal(new WebSettings().CookieDomain, WebSettings.Current.CookieDomain);
            Assert.Null(PeerClock.Source);
            Assert.False(Debugger.UseLog);
            Assert.False(UIMod.ms_isASync);
            Assert.False(FirstScene.HostMode);
        }
        finally { ShellState.Reset(); }
    }
}
