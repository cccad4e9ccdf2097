using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;

namespace Quillfen.Bench;

/// <summary>The masked-word filter with a 2,000-word table over a 1 KB text, and HTML to rich text on a 10 KB fragment.</summary>
[MemoryDiagnoser]
public class UtilsBenchmarks
{
    string m_Text = "", m_Html = "", m_FontHtml = "";
    List<string> m_Words = null!;

    [GlobalSetup]
    public void Setup()
    {
        var r = new Random(2000);
        const string cjk = "的一是不了人我在有他这中大来上国个到说们为子和你地出道也时年得就那要下以生会自着去之过家学对可她里后小么心多天而能好都然没日于起还发成事只作当想看文无开手十用主行方又如前所本见经头面公同三已老从动两长知民样现分将外但身些与高意进把法此实回二理美点月明其种声全工己话儿者向情部正名定女问力机给等几很业最间新什打便位因重被走电四第门相次东政海口使教西再平真听世气信北少关并内加化由却代军产入先山五太水万市眼体别处总才场师书比住员九笑性通目华报立马命张活难神数件安表原车白应路期叫死常提感金何更反合放做系计或司利受光王果亲界及今京务制解各任至清物台象记边共风战干接它许八特觉望直服毛林题建南度统色字请交爱让认算论百吃义科怎元社术结六功指思非流每青管夫连远资队跟带花快条院变联言权往展该领传近留红治决周保达办运武半候七必城父强步完革深区即求品士转量空甚众技轻程告江语英基派满式李息写呢识极令黄德收脸钱党倒未持取设始版双历越史商千片容研像找友孩站广改议形委早房音火际则首单据导影失拿网香似斯专石若兵弟谁校读志飞观争究包组造落视济喜离虽坏兴嘴具罗";
        m_Words = new List<string>(2000);
        for (int i = 0; i < 2000; i++)
        {
            int len = 2 + r.Next(3);
            var sb = new StringBuilder();
            for (int k = 0; k < len; k++) sb.Append(i % 4 == 0 ? (char)('a' + r.Next(26)) : cjk[r.Next(cjk.Length)]);
            m_Words.Add(sb.ToString());
        }
        var text = new StringBuilder();
        while (text.Length < 1024) text.Append(cjk[r.Next(cjk.Length)]).Append(r.Next(8) == 0 ? " hello " : "");
        m_Text = text.ToString(0, 1024);

        var html = new StringBuilder("<html><body><div>");
        var font = new StringBuilder();
        int p = 0;
        while (html.Length < 10 * 1024)
        {
            html.Append("<p style=\"text-align:center;font-size:").Append(14 + p % 4 * 2).Append("px;font-weight:bold;color:#")
                .Append((p * 0x10101 & 0xFFFFFF).ToString("X6", CultureInfo.InvariantCulture)).Append("\">第").Append(p).Append("段 content of the paragraph 文字</p>");
            font.Append("<font color='#").Append((p * 0x20202 & 0xFFFFFF).ToString("X6", CultureInfo.InvariantCulture)).Append("'>第").Append(p).Append("行 some text</font>");
            p++;
        }
        m_Html = html.Append("</div></body></html>").ToString();
        m_FontHtml = font.ToString();
        Utils.s_MaskWord = m_Words;
    }

    [GlobalCleanup]
    public void Cleanup() => Utils.s_MaskWord = null;

    [Benchmark(Description = "MaskWordProcess: 2,000 words over 1 KB")]
    public string MaskProcess() => Utils.MaskWordProcess(m_Text);

    [Benchmark(Description = "MaskWordCheck: 2,000 words over 1 KB")]
    public bool MaskCheck() => Utils.MaskWordCheck(m_Text);

    [Benchmark(Description = "ConvertToRichText: 10 KB of styled paragraphs")]
    public string StyledParagraphs() => Utils.ConvertToRichText(m_Html, 28);

    [Benchmark(Description = "HtmlRichTextToTarvo: 10 KB of font colours")]
    public string FontColours() => Utils.HtmlRichTextToTarvo(m_FontHtml);
}
