namespace Vorla.Framework.UI;

public sealed class PasswordResetPanel : PanelBase
{
}
