using System.Collections;
using PirateCode.Engine;
using Vorla.Framework.Delegates;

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
    /// One catalog text: the service's reply when it arrives, parses and is accepted (code 400),
    /// stored under its key; otherwise the cached copy; otherwise an empty record. The callback
    /// always gets a record.
    /// </summary>
    private IEnumerator CatalogSequence<T>(string path, string key, string textName, Func<T, int> code, SimpleDelegate<T>? callback, bool isTerms)
        where T : class, new()
    {
        var www = BreltComunications.GET(path);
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
}
