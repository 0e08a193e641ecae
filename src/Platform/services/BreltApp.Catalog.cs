using System.Collections;
using PirateCode.Engine;
using Vorla.Framework.Delegates;
using Vorla.Framework.Localization;

namespace Vorla.Framework.Managers;

// Catalog texts: the security questions, the terms and the privacy policy, with their cached copies.
public partial class BreltApp
{
    public const string SECURITY_QUESTION_KEY = "SecurityQuestion";
    public const string TERMS_KEY = "Terms";
    public const string PRIVACY_POLICY_KEY = "PrivacyPolicy";

    public void GetSecurityQuestions(SimpleDelegate<SecurityCuestionData>? securityQuestionDelegate) =>
        StartSequence(CatalogSequence("/catalog/question", SECURITY_QUESTION_KEY, "Security questions", r => r.s, securityQuestionDelegate, isTerms: false));

    public void GetTerms(SimpleDelegate<TermsData>? termsDelegate) =>
        StartSequence(CatalogSequence("/catalog/terms", TERMS_KEY, "Terms", r => r.s, termsDelegate, isTerms: true));

    public void GetPrivacyPolicy(SimpleDelegate<PrivacyData>? privacyPolicyDelegate) =>
        StartSequence(CatalogSequence("/catalog/privacy", PRIVACY_POLICY_KEY, "Privacy Policy", r => r.s, privacyPolicyDelegate, isTerms: false));

    /// <summary>
    /// One catalog text, asked for in the language the panels show ("?lang=es"): the service's
    /// reply when it arrives, parses and is accepted (code 400), stored under its key and that
    /// language; otherwise the cached copy of that language; otherwise an empty record. The
    /// callback always gets a record.
    /// </summary>
    private IEnumerator CatalogSequence<T>(string path, string baseKey, string textName, Func<T, int> code, SimpleDelegate<T>? callback, bool isTerms)
        where T : class, new()
    {
        var lang = VorlaLanguage.serviceLanguage;
        var key = CatalogCacheKey(baseKey, lang);
        var www = BreltComunications.GET(path + "?lang=" + Uri.EscapeDataString(lang));
        panels.SetAccessIconEnabled(true);
        while (!www.isDone) yield return null;
        panels.SetAccessIconEnabled(false);
        var reply = ParseReply<T>(www);
        T result;
        if (reply != null && code(reply) == (int)ECatalogResult.Ok)
        {
            if (debug) Log.Info(textName + " updated from server.");
            BreltCache.SetString(key, www.text);
            result = reply;
        }
        else
        {
            if (isTerms) Log.Info("Entra en error != null");
            var cached = BreltCache.GetString(key, "");
            // A copy kept before the texts were kept per language is still better than nothing.
            if (cached.Length == 0) cached = BreltCache.GetString(baseKey, "");
            if (cached.Length == 0)
            {
                if (debug) Log.Info("Using a clear version for " + textName + ".");
                result = new T();
            }
            else
            {
                if (debug) Log.Info("Using cached version for " + textName + ".");
                result = ParseReply<T>(cached) ?? new T();
            }
        }
        callback?.Invoke(result);
    }

    /// <summary>Where a catalog text of one language is cached ("Terms_en").</summary>
    public static string CatalogCacheKey(string baseKey, string lang) => baseKey + "_" + lang;
}
