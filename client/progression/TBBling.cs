using Client.Framework;

namespace Client.Progression;

/// <summary>
/// The glow a dialog shows while it is up (the award toast, the new-highscore popup, the feature dialog), made from
/// the dialog's own template under the 3D interface root. It has no behaviour of its own: its dialog releases it when
/// it closes.
/// </summary>
[TB3D(true)]
public partial class TBBling : TBComponent
{
}
