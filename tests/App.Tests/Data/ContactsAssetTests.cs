/*
 * Checks the contacts asset twice over: the shipped one through Load, and small JSON texts through
 * Parse. Together the tests separate what is corrected or reported in the log from what makes the
 * asset unusable and throws.
 */
using System.Text;
using Orbisvale.Scripts;

namespace Orbisvale.App.Tests.Data;

public class ContactsAssetTests : HeadlessTest
{
    [Fact]
    public void The_shipped_asset_has_the_four_characters_with_pictures_and_text_templates()
    {
        var asset = ContactsDataScriptable.Load();
        // The order matters as well as the content, since auxIndex equals the position in the
        // list.
        Assert.Equal([("Mia", "mia-7f3a", 0), ("Alex", "alex-2b9c", 1), ("Noah", "noah-5d1e", 2), ("Luna", "luna-8c4f", 3)],
            asset.contacts.Select(c => (c.ContactName, c.QuorinID, c.auxIndex)));
        Assert.All(asset.contacts, c =>
        {
            Assert.NotNull(c.ProfilePicture);
            Assert.Equal((256, 256), (c.ProfilePicture!.Texture.Width, c.ProfilePicture.Texture.Height));
            var npc = c.QuorinTxtTemplate!.GetComponent<QuorinTextNpc>()!;
            Assert.Equal(c.QuorinID, npc.characterId);
            Assert.Equal("", npc.apiKey); // the configured key is used; none lives in the asset
            Assert.False(string.IsNullOrEmpty(npc._testMessage));
        });
        // Load problems go to the log rather than being thrown, so a clean load is also checked
        // there.
        Assert.DoesNotContain(Log, l => l.Contains("cannot"));
    }

    [Fact]
    public void The_position_is_the_index_and_a_missing_picture_is_reported()
    {
        // The only contact stands at position 0 but claims index 5: the position wins and the
        // mismatch is logged. The missing picture leaves null and the contact is kept.
        var json = "{\"contacts\":[{\"ContactName\":\"A\",\"QuorinID\":\"a\",\"auxIndex\":5,\"ProfilePicture\":\"Portraits/None.png\"}]}";
        var asset = ContactsDataScriptable.Parse(Encoding.UTF8.GetBytes(json), DataFolder);
        var a = Assert.Single(asset.contacts);
        Assert.Equal(0, a.auxIndex);
        Assert.Null(a.ProfilePicture);
        Assert.Contains(Log, l => l.Contains("auxIndex 5"));
        Assert.Contains(Log, l => l.Contains("Portraits/None.png"));
    }

    /// <summary>
    /// In turn: two contacts sharing a name though their ids differ, a contact with no name, and no
    /// contacts list.
    /// </summary>
    [Theory]
    [InlineData("{\"contacts\":[{\"ContactName\":\"A\",\"QuorinID\":\"a\"},{\"ContactName\":\"A\",\"QuorinID\":\"b\"}]}")]
    [InlineData("{\"contacts\":[{\"QuorinID\":\"a\"}]}")]
    [InlineData("{\"people\":[]}")]
    public void Unfit_assets_are_refused(string json)
    {
        Assert.Throws<InvalidDataException>(() => ContactsDataScriptable.Parse(Encoding.UTF8.GetBytes(json), null));
    }
}
