using System.Globalization;
using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;
using Vorla.Framework.Localization;
using Vorla.Framework.Managers;
using static Vorla.Framework.Managers.BreltApp;

namespace Vorla.Framework.UI;

/// <summary>
/// Creates an account: a user name, a password typed twice, a secret question with its answer,
/// the child's age and the privacy notice ticked. It checks the entries as they are typed and
/// returns to the login panel, fields emptied, once the account exists.
/// </summary>
public sealed class RegisterPanel : PanelBase
{
    public const string SHEET = "REGISTER_PANEL";

    /// <summary>
    /// The four question arrays run in parallel: a position means the same question in each
    /// language and is matched to the same position in cat_question. Keep order and length equal
    /// when editing one.
    /// </summary>
    public static readonly string[] QuestionEn =
    [
        "What is your mom's name?", "What is your dad's name?", "How would you name your pet?", "What's the name of your school?",
    ];

    public static readonly string[] QuestionEs =
    [
        "¿Cuál es el nombre de tu mamá?", "¿Cuál es el nombre de tu papá?", "¿Qué nombre le pondrías a tu mascota?", "¿Cuál es el nombre de tu escuela?",
    ];

    public static readonly string[] QuestionFr =
    [
        "Comment s'appelle ta maman?", "Comment s'appelle ton papa?", "Comment appellerais-tu ton animal de compagnie?", "Quel est le nom de ton école?",
    ];

    public static readonly string[] QuestionPt =
    [
        "Qual é o nome da sua mãe?", "Qual é o nome do seu pai?", "Que nome você daria ao seu animal de estimação?", "Qual é o nome da sua escola?",
    ];

    public UIInput? userNameField;
    public UIInput? passwordField;
    public UIInput? confirmPasswordField;
    public UIInput? ageField;
    public UIInput? recoverPasswordAnswerField;
    public UIDropdown? recoverPasswordQuestionDropdown;
    public UIToggle? privacyPolicyToggle;

    /// <summary>A responsible adult accepts the terms of use and the privacy notice (a tick of its own).</summary>
    public UIToggle? adultConsentToggle;
    public UIButton? registerButton;

    /// <summary>Carries a localized label whose text is the word for password in the current language.</summary>
    public GameObject? languajePanel;

    public GameObject? panelRegister;
    public GameObject? panelpt, scrollPanelTerms, scrollPanelPrivacy;

    /// <summary>The gentle hint beside the confirmation while the two passwords differ.</summary>
    public UILabel? passwordsDifferHint;

    /// <summary>A registration is on its way; another press waits for its answer.</summary>
    public bool registrationInProgress { get; private set; }

    protected override void Awake()
    {
        if (userNameField is not null) userNameField.onChange += ValidateUser;
        if (passwordField is not null) passwordField.onChange += ValidatePassword;
        if (confirmPasswordField is not null) confirmPasswordField.onChange += ValidatePasswordConfirmation;
        if (ageField is not null) ageField.onChange += ValidateAge;
        if (recoverPasswordAnswerField is not null) recoverPasswordAnswerField.onChange += ValidatePasswordRecoveryAnswer;
        if (recoverPasswordQuestionDropdown is not null) recoverPasswordQuestionDropdown.onValueChanged += SetPasswordRecoveryQuestion;
        if (privacyPolicyToggle is not null) privacyPolicyToggle.onValueChanged += AcceptProvacyPolicy;
        if (adultConsentToggle is not null) adultConsentToggle.onValueChanged += AcceptProvacyPolicy;
    }

    public override void OnStart() => current?.GetSecurityQuestions(GetSecurityQuestionsHandler);

    public override void OnShow()
    {
        // Needed because Close, ShowPrivacyPolicy and a successful registration deactivate this
        // object; without it the form would come back empty.
        if (panelRegister != null) panelRegister!.SetActive(true);
        // Questions that could not be fetched at start (offline then) are asked for again.
        if (recoverPasswordQuestionDropdown != null && recoverPasswordQuestionDropdown.options.Count == 0)
            current?.GetSecurityQuestions(GetSecurityQuestionsHandler);
        // The validators run on changes only, so the hint and the button are brought in line with
        // the present entries here.
        UpdatePasswordsHint();
        ValidateData();
    }

    public void ValidateData()
    {
        var ok = Filled(userNameField) && Filled(passwordField) && Filled(confirmPasswordField) && Filled(ageField) && Filled(recoverPasswordAnswerField)
            && (recoverPasswordQuestionDropdown?.value ?? -1) >= 0
            && (privacyPolicyToggle?.isOn ?? false)
            && (adultConsentToggle == null || adultConsentToggle.isOn);
        registerButton?.SetEnabled(ok);
    }

    private static bool Filled(UIInput? field) => !string.IsNullOrEmpty(field?.text);

    /// <summary>
    /// Null data returns before the list is cleared, so the existing options survive a failed
    /// request; if there are none, the next OnShow asks again.
    /// </summary>
    public void GetSecurityQuestionsHandler(SecurityCuestionData? securityQuestionData)
    {
        if (securityQuestionData is null) return;
        var dropdown = recoverPasswordQuestionDropdown;
        dropdown?.ClearOptions();
        var column = QuestionColumn(PasswordWord());
        if (securityQuestionData.cat_question is null || dropdown == null)
        {
            ValidateData();
            return;
        }
        var shown = new List<string>();
        // The server's list decides which questions are active, while the wording comes from the
        // local column; entries beyond the column's length are dropped. With English and the flags
        // active, inactive, active, active, the list shows the questions on mom, pet and school.
        for (var i = 0; i < securityQuestionData.cat_question.Count && i < column.Length; i++)
            if (securityQuestionData.cat_question[i] is { isActive: true }) shown.Add(column[i]);
        dropdown!.AddOptions(shown);
        ValidateData();
    }

    /// <summary>The texts of the label under <see cref="languajePanel"/>, read afresh from the store.</summary>
    private string PasswordWord()
    {
        if (languajePanel == null) return "";
        // The label is localized before it is read, since it could still hold the previous
        // language's word. Inactive objects are searched too, so the word is found while the label
        // is hidden. Without a label the result is empty, which QuestionColumn turns into English.
        var localize = languajePanel!.GetComponentInChildren<VorlaLocalize>(includeInactive: true);
        localize?.Localize();
        return languajePanel.GetComponentInChildren<UILabel>(includeInactive: true)?.text ?? "";
    }

    /// <summary>The question texts for the word for password: Spanish, French, Portuguese, else English.</summary>
    public static string[] QuestionColumn(string passwordWord) => passwordWord switch
    {
        "Contraseña" => QuestionEs,
        "Mot de passe" => QuestionFr,
        "Senha" => QuestionPt,
        _ => QuestionEn,
    };

    /// <summary>The question texts of the language the panels show now (Spanish, French, Portuguese, else English).</summary>
    public static string[] QuestionColumnOfLanguage() => VorlaLanguage.serviceLanguage switch
    {
        "es" => QuestionEs,
        "fr" => QuestionFr,
        "pt" => QuestionPt,
        _ => QuestionEn,
    };

    /// <summary>
    /// A question as the service wrote it (in whichever language, with or without its accents) in
    /// the language the panels show, with its accents; a question the game does not know stays as sent.
    /// </summary>
    public static string InPanelLanguage(string? serviceText)
    {
        var text = serviceText ?? "";
        var key = Plain(text);
        foreach (var column in new[] { QuestionEs, QuestionEn, QuestionFr, QuestionPt })
            for (var i = 0; i < column.Length; i++)
                if (Plain(column[i]) == key) return QuestionColumnOfLanguage()[i];
        return text;
    }

    /// <summary>The letters of a text without accents or case, for comparing.</summary>
    private static string Plain(string text)
    {
        var decomposed = text.Normalize(System.Text.NormalizationForm.FormD);
        var sb = new System.Text.StringBuilder(decomposed.Length);
        foreach (var ch in decomposed)
            if (CharUnicodeInfo.GetUnicodeCategory(ch) != UnicodeCategory.NonSpacingMark) sb.Append(char.ToLowerInvariant(ch));
        return sb.ToString().Trim();
    }

    /// <summary>Checks the form; a name that reached the field's limit says so (the field takes no more letters).</summary>
    public void ValidateUser(string text)
    {
        if (userNameField is { characterLimit: > 0 } field && (text ?? "").Length >= field.characterLimit)
            ShowValidationMessage("ERROR_NAME_TOO_LONG");
        ValidateData();
    }

    public void ValidatePasswordRecoveryAnswer(string text) => ValidateData();

    public void AcceptProvacyPolicy(bool accepted) => ValidateData();

    public void ValidatePassword(string text)
    {
        _ = text;
        var user = userNameField?.text ?? "";
        var password = passwordField?.text ?? "";
        // The comparison is exact, including case, and waits until both entries have text, so two
        // empty fields raise no message.
        if (user.Length > 0 && password.Length > 0 && user == password)
            ShowValidationMessage("ERROR_SAME_NAME_PASSWORD");
        UpdatePasswordsHint();
        ValidateData();
    }

    public void ValidatePasswordConfirmation(string text)
    {
        _ = text;
        if (PasswordsDiffer()) BreltAppUI.alert?.Invoke(nameof(Hide), BreltAppUI.ALERT_PANEL_READING_DELAY);
        UpdatePasswordsHint();
        ValidateData();
    }

    private bool PasswordsDiffer()
    {
        var password = passwordField?.text ?? "";
        var confirmation = confirmPasswordField?.text ?? "";
        // An empty entry is not a difference: "abc" against "" keeps the hint hidden, "abc"
        // against "ab" shows it.
        return password.Length > 0 && confirmation.Length > 0 && password != confirmation;
    }

    private void UpdatePasswordsHint()
    {
        if (passwordsDifferHint != null) passwordsDifferHint!.visible = PasswordsDiffer();
    }

    public void ValidateAge(string text)
    {
        _ = text;
        var age = ageField?.text ?? "";
        if (age.Length > 0)
        {
            string? key = null;
            // The order picks the message. NumberStyles.None takes digits only, so "-5", "4.5" and
            // a number too large for int get the integer message; "007" parses but has three
            // characters, so the length message; "3" gets the range message. "4" to "99" pass.
            if (!int.TryParse(age, NumberStyles.None, CultureInfo.InvariantCulture, out var years)) key = "ERROR_VALID_INT_AGE";
            else if (age.Length > 2) key = "ERROR_LENGTH_AGE";
            else if (years <= 3) key = "ERROR_RANGE_AGE";
            if (key != null) ShowValidationMessage(key);
        }
        ValidateData();
    }

    private static void ShowValidationMessage(string key)
    {
        var alert = BreltAppUI.alert;
        if (alert == null) return;
        alert!.SetMessage(VorlaLanguage.Get(key, "REGISTER_PANEL"), EAlertType.Error, false);
        alert.Show(0f);
        // nameof only supplies the method's name; Invoke is called on the alert, so the alert
        // hides after the delay and this panel stays.
        alert.Invoke(nameof(Hide), BreltAppUI.ALERT_PANEL_READING_DELAY);
    }

    public void SetPasswordRecoveryQuestion(int index)
    {
        Log.Info("indexQuestion: " + index.ToString(CultureInfo.InvariantCulture));
        ValidateData();
    }

    public void ShowPrivacyPolicy()
    {
        Hide();
        if (panelRegister != null) panelRegister!.SetActive(false);
        if (panelpt != null) panelpt!.SetActive(true);
        // "Read the privacy notice" opens the privacy page (the terms are one tab away).
        if (scrollPanelPrivacy != null) scrollPanelPrivacy!.SetActive(true);
        if (scrollPanelTerms != null) scrollPanelTerms!.SetActive(false);
        BreltAppUI.Instance?.privacyPolicyPanel?.Show(0.5f);
    }

    /// <summary>Empties every entry (the secret answer and the passwords too) and clears the ticks and the chosen question.</summary>
    public void ClearFields()
    {
        foreach (var field in new[] { userNameField, passwordField, confirmPasswordField, recoverPasswordAnswerField })
            if (field != null) field.text = "";
        // The age stays "0" where it is not asked.
        if (ageField != null && ageField.gameObject.activeSelf) ageField.text = "";
        recoverPasswordQuestionDropdown?.SetValueWithoutNotify(-1);
        privacyPolicyToggle?.SetIsOnWithoutNotify(false);
        adultConsentToggle?.SetIsOnWithoutNotify(false);
        UpdatePasswordsHint();
        ValidateData();
    }

    public override void Close()
    {
        Hide();
        if (panelRegister != null) panelRegister!.SetActive(false);
        BreltAppUI.Instance?.loginPanel?.Show(0.5f);
    }

    public void Register()
    {
        if (registrationInProgress) return;
        registrationInProgress = true;
        UserRegistration(userNameField?.text ?? "", passwordField?.text ?? "", confirmPasswordField?.text ?? "",
            (recoverPasswordQuestionDropdown?.value ?? -1) + 1, recoverPasswordAnswerField?.text ?? "", ageField?.text ?? "",
            privacyPolicyToggle?.isOn ?? false,
            new RegistrationConsent(TermsAndPrivacyPanel.termsVersion, TermsAndPrivacyPanel.privacyVersion, adultConsentToggle?.isOn ?? false),
            GetUserRegistrationHandler);
        var alert = BreltAppUI.alert;
        if (alert == null) return;
        alert!.SetMessage(VorlaLanguage.Get("REGISTERING_POPUP_MESSAGE", "REGISTER_PANEL"), EAlertType.Progress, false);
        alert.Show(0f);
    }

    public void GetUserRegistrationHandler(UserRegistrationData? userRegistrationData)
    {
        registrationInProgress = false;
        var alert = BreltAppUI.alert;
        if (userRegistrationData is null)
        {
            alert?.SetMessage(VorlaLanguage.Get("ERROR_NO_INTERNET", "REGISTER_PANEL"), EAlertType.Error, true);
        }
        else if (userRegistrationData.s == (int)EUserRegistrationResult.Ok)
        {
            alert?.SetMessage(LoginPanel.ReplyMessage(SHEET, userRegistrationData.s, userRegistrationData.m, true), EAlertType.Success, true);
            Invoke(nameof(Hide), BreltAppUI.ALERT_PANEL_READING_DELAY);
            if (panelRegister != null) panelRegister!.SetActive(false);
            // The next registration on this computer starts from an empty form.
            ClearFields();
            var login = BreltAppUI.Instance?.loginPanel;
            if (login != null)
            {
                login!.Show(2f);
                if (login.userNameField != null) login.userNameField.text = "";
                if (login.passwordField != null) login.passwordField.text = "";
            }
        }
        else
        {
            alert?.SetMessage(LoginPanel.ReplyMessage(SHEET, userRegistrationData.s, userRegistrationData.m, false), EAlertType.Error, true);
        }
        alert?.Invoke(nameof(Hide), BreltAppUI.ALERT_PANEL_READING_DELAY);
    }
}

/// <summary>On iOS the age is not asked: the answer field takes the row, and the age sent is "0".</summary>
public sealed class AgeFieldBehaviour : Component
{
    public UIInput? ageField;
    public UIInput? recoverPasswordAnswerField;

    /// <summary>Where the answer field's right edge goes: this far inside its parent's right edge.</summary>
    public float parentRightEdge = 300f;

    protected override void OnEnable()
    {
        if (Application.platform != RuntimePlatform.IPhonePlayer) return;
        if (recoverPasswordAnswerField?.GetComponent<UIWidget>() is { } answer)
        {
            // The left edge must be read before the width changes, because localMin depends on it.
            // The edge then stays fixed while the right one moves to 20 inside parentRightEdge.
            // Centred at 0 with width 200, left is -100, right 280, the new width 380 and the new
            // x -100 + 380 * 0.5 = 90. Enabling again gives the same result.
            var left = answer.transform.localPosition.X + answer.localMin.X;
            var right = parentRightEdge - 20f;
            answer.width = right - left;
            var p = answer.transform.localPosition;
            answer.transform.localPosition = new Vector3(left + answer.width * answer.pivotOffset.X, p.Y, p.Z);
        }
        if (ageField != null)
        {
            // A non-empty text is needed even though the field gets hidden, because ValidateData
            // requires the age to be filled and Register reads it from here.
            ageField.text = "0";
            ageField.gameObject.SetActive(false);
        }
    }
}
