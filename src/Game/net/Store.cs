using System.Net;

namespace Zorva.Const
{
    /// <summary>The logged-in user and the room the user is in, filled by the logic.</summary>
    public class UserData
    {
        public string channelKey = "";
        public string channelName = "";
        public string cid = "";
        public int destroyRoomAuth = 0;
        public int gameType = 0;
        public string userImg = "";
        public int managePlayerAuth = 0;
        public string nickName = "";
        public int uid = 0;
        public string roomChannelName = "";
        public string roomId = "";
        public string roomName = "";
        public int roomTypeId = 0;
        public int sex = 1;
        public string token = "";
        public int vip = 0;
        public string vipicon = "";
        public int is_captain = 0;
    }

    /// <summary>
    /// The process-wide login store: the login cookie string, the shared cookie jar and the user record.
    /// The jar is shared by every request thread; whoever touches it holds its lock.
    /// </summary>
    public static class Store
    {
        public static UserData userData = new();
        public static readonly CookieContainer ZORVA_COOKIES = new();

        static volatile string? s_CookieValue;

        /// <summary>The login cookies as one Cookie-header text ("a=1;b=2"); replaced as a whole.</summary>
        public static string? CookieValue
        {
            get => s_CookieValue;
            set => s_CookieValue = value;
        }

        /// <summary>Copies the pairs of <see cref="CookieValue"/> into the shared jar, under the cookie domain.</summary>
        public static void SyncCookie()
        {
            var value = CookieValue;
            if (string.IsNullOrEmpty(value)) return;
            string domain = WebSettings.Current.CookieDomain;
            lock (ZORVA_COOKIES)
            {
                try
                {
                    foreach (var cookie in ParseCookiePairs(value, domain)) ZORVA_COOKIES.Add(cookie);
                }
                catch (Exception e)
                {
                    // A malformed piece ends the copy; what was added stays. Only the failure's kind is
                    // printed: the text of a cookie parse error can carry the cookie itself.
                    Console.Out.WriteLine("<Store> SyncCookie: " + e.GetType().Name + ": " + LogRedact.Mark);
                }
            }
        }

        /// <summary>
        /// The cookies of a Cookie-header text, in order: pieces split at ";", empty ones dropped, each
        /// trimmed and split at "=" (name before the first, value between the first and the second).
        /// Enumerating stops with an error at a piece without "=", after the good pieces before it.
        /// </summary>
        internal static IEnumerable<Cookie> ParseCookiePairs(string value, string domain)
        {
            foreach (var raw in value.Split(';', StringSplitOptions.RemoveEmptyEntries))
            {
                var parts = raw.Trim().Split('=');
                if (parts.Length < 2) throw new FormatException("cookie piece without '='");
                yield return new Cookie(parts[0], parts[1], "/", domain);
            }
        }
    }
}
