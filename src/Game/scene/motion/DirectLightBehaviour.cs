using Newtonsoft.Json;
using Platform;

/// <summary>Switches the light on its object when bus id -90009 names its <see cref="Tag"/>.</summary>
public sealed class DirectLightBehaviour : MonoBehaviour
{
    public string Tag = "";
    bool m_Listening;

    protected override void OnEnable()
    {
        if (string.IsNullOrEmpty(Tag)) return;
        AMessageEvent.AddMessageListenerStr(MessageIds.LightSwitch, OnLightSwitch);
        m_Listening = true;
    }

    protected override void OnDisable()
    {
        if (!m_Listening) return;
        AMessageEvent.DelMessageListenerStr(MessageIds.LightSwitch, OnLightSwitch);
        m_Listening = false;
    }

    void OnLightSwitch(string json)
    {
        DirectLightManagerData? data;
        try { data = JsonConvert.DeserializeObject<DirectLightManagerData>(json); }
        catch (JsonException e)
        {
            Debugger.LogWarning("<DirectLightBehaviour> 灯光消息无效: " + e.Message);
            return;
        }
        if (data?.lightList is null || !data.lightList.Contains(Tag)) return;
        var light = GetComponent<Light>();
        if (light is not null) light.enabled = data.isEnable;
    }
}

/// <summary>The payload of the light switch (bus id -90009).</summary>
public sealed class DirectLightManagerData
{
    public List<string> lightList = new();
    public bool isEnable;
}
