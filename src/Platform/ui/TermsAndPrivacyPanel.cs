namespace Vorla.Framework.UI;

public sealed class TermsAndPrivacyPanel : PanelBase
{
}
