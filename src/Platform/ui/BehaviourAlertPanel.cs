/*
 * Polls the panels' active flags on each update and switches their widgets to match, storing
 * nothing between updates. While the alert is active, the widgets of open panels are hidden.
 * Otherwise they are restored, except that PM1 or PNewPassword keeps the reset panel's widgets
 * hidden.
 */
using PirateCode.Engine;

namespace Vorla.Framework.UI;

/// <summary>
/// Hides the input widgets of the login and recovery panels while an alert is up, so that nothing
/// shows through it, and shows them again afterwards.
/// </summary>
public sealed class BehaviourAlertPanel : Component
{
    public GameObject? alertPanel;
    public GameObject? loginPanel, userNameLogin, passwordLogin, loginButton;
    public GameObject? passwordResetPanel, titlePR, closePR, userNamePR, continuePR;
    public GameObject? PM1, titlePM1, questionDropdownPM1, answerDropdownPM1, continuePM1;
    public GameObject? PNewPassword;

    /// <summary>
    /// An unassigned reference counts as inactive, so without an alert panel the restoring branch
    /// runs.
    /// </summary>
    private static bool Active(GameObject? go) => go != null && go!.activeSelf;

    private static void Set(bool value, params GameObject?[] objects)
    {
        // Skipping objects already in the wanted state avoids repeating SetActive on each update.
        foreach (var go in objects)
            if (go != null && go!.activeSelf != value) go.SetActive(value);
    }

    protected override void Update()
    {
        if (Active(alertPanel))
        {
            if (Active(loginPanel)) Set(false, userNameLogin, passwordLogin, loginButton);
            if (Active(passwordResetPanel)) Set(false, titlePR, closePR, userNamePR, continuePR);
            if (Active(PM1)) Set(false, titlePM1, questionDropdownPM1, answerDropdownPM1, continuePM1);
            // Without this return, the steps below would show the widgets again at once.
            return;
        }
        if (Active(PM1)) Set(true, titlePM1, questionDropdownPM1, answerDropdownPM1, continuePM1);
        if (Active(loginPanel)) Set(true, userNameLogin, passwordLogin, loginButton);
        if (Active(PM1) && Active(passwordResetPanel)) Set(false, titlePR, closePR, userNamePR, continuePR);
        if (Active(passwordResetPanel) && !Active(PM1)) Set(true, titlePR, closePR, userNamePR, continuePR);
        // Must follow the line above, which shows these widgets when PM1 is inactive even if
        // PNewPassword is active.
        if (Active(passwordResetPanel) && Active(PNewPassword)) Set(false, titlePR, closePR, userNamePR, continuePR);
    }
}
