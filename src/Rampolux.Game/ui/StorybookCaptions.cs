using Rampolux.Platform;
using Rampolux.Platform.UI;

namespace Rampolux.UI;

/// <summary>The words under the storybook's pictures: the caption of the page the flipper shows.</summary>
public sealed class StorybookCaptions : Component
{
    public StorybookFlipper? flipper;
    public Text? text;
    public List<string> captions = [];
    int shownPage = -1;

    protected override void LateUpdate()
    {
        if (flipper is null || text is null) return;
        int page = flipper.StorybookIndex;
        if (page == shownPage || page >= captions.Count) return;
        shownPage = page;
        text.text = captions[page];
    }
}
