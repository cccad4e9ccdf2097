using Platform;
using Platform.UI;
using SqliteDriver;
using Xunit;

namespace Game.Tests.Data;

public sealed class HallConfigScreenTests : IDisposable
{
    readonly Game.Tests.core.CoreFixture m_F = new(realPackage: true, width: 540, height: 960);

    public void Dispose()
    {
        m_F.Dispose();
        for (var t = EDataTableType.COMMON; t < EDataTableType.MAX; t++) SqliteManager.CloseSql(t);
    }

    [Fact]
    public void The_hall_shows_configuration_records_read_from_the_copied_databases()
    {
        var boot = m_F.StartFirstScene();
        Assert.True(m_F.RunToDoInit(boot));
        m_F.Host.Step(2);
        var panel = GameObject.Find("HallConfigPanel")!;
        Assert.True(panel.transform.IsChildOf(GameObject.Find("HallScreen")!.transform));
        var lines = panel.GetComponentsInChildren<Text>().Select(t => t.text).ToArray();
        Assert.Equal(new[]
        {
            "新手房 · 4 人 · 等级 1 · 奖励 [1,5]",
            "高手房 · 6 人 · 等级 10 · 奖励 [2,3,4]",
            "Practice · 2 人 · 等级 0 · 奖励 []",
        }, lines.Take(3));
        Assert.StartsWith("礼物 3000 种 · ", lines[3]);
        // The hall reads the copies that start-up made in the persistent resources folder.
        Assert.True(File.Exists(AppConst.resourcesPath + "HallData.bytes"));
        Assert.Contains("数据库: " + AppConst.resourcesPath + "HallData.bytes 连接成功!!!", m_F.AllLog);
    }
}
