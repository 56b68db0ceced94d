using System.Globalization;
using Playhouse.Engine.Platform;

namespace Playhouse.Host.Launch;

public static partial class AppConst
{
    /// <summary>One launch configuration document; each field name is its JSON key, absent keys keep the defaults.</summary>
    public sealed class Config
    {
        /// <summary>Test build.</summary>
        public bool DebugMode = true;

        /// <summary>Content may be fetched from the network.</summary>
        public bool UpdateMode;

        /// <summary>Version of the host's own content.</summary>
        public int wrapVersion;

        /// <summary>Version of the shipped content.</summary>
        public int resVersion;

        /// <summary>Launch time budget in seconds.</summary>
        public int timeOut;

        /// <summary>Diagnostic verbosity.</summary>
        public int eventLevel;

        /// <summary>Use the built-in server list without waiting for remote configuration.</summary>
        public bool testLocalUrl;

        /// <summary>Sub-apps shipped in the iOS app, comma separated.</summary>
        public string iosLocalPro = string.Empty;

        /// <summary>Sub-apps shipped in the Android app, comma separated.</summary>
        public string androidLocalPro = string.Empty;

        /// <summary>All sub-app names in a fixed order.</summary>
        public List<string>? subappName;

        /// <summary>Their versions, parallel to <see cref="subappName"/>.</summary>
        public List<int>? subappVersion;

        /// <summary>Writes the record to the log in one line.</summary>
        public void Print()
        {
            var names = subappName is null ? "none" : "[" + string.Join(", ", subappName) + "]";
            Log.Debug(string.Create(
                CultureInfo.InvariantCulture,
                $"wrapVersion:{wrapVersion}     resVersion:{resVersion}     timeOut:{timeOut}     eventLevel:{eventLevel}   testLocalUrl:{(testLocalUrl ? "True" : "False")}  iosLocalPro:{iosLocalPro}  androidLocalPro:{androidLocalPro}  subappName:{names}"));
        }
    }
}
