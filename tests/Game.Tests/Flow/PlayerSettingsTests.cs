/*
 * Checks that player settings outlive the process and that an unusable stored text size does no
 * harm. A first TestHost stores the settings in a data folder and is disposed; a second one on the
 * same folder applies them with PlayerSettings.ApplyAtStart.
 */
using PlushWorks.Engine;
using PlushWorks.Engine.Hosting;
using Tellwick.PlushWorks.UI;

namespace PlushWorks.Game.Tests.Flow;

public class PlayerSettingsTests
{
    [Fact]
    public void Stored_settings_apply_at_the_next_start_and_a_bad_text_size_reads_100_and_stays_stored()
    {
        // The unique name keeps runs apart, while both hosts share the one folder.
        var data = Path.Combine(Path.GetTempPath(), "plushworks-settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = new TestHost(new RuntimeOptions { DataDir = data }))
            {
                PlayerSettings.SetTextSize(first.Runtime, 130);
                PlayerSettings.SetReduceMotion(first.Runtime, true);
                PlayerSettings.FillToggles = true;
                first.Runtime.Audio.EffectsVolume = 0.4f;
            }
            using (var second = new TestHost(new RuntimeOptions { DataDir = data }))
            {
                // Starting a host does not apply the text size by itself; ApplyAtStart has to be
                // called.
                Assert.Equal(1f, second.Runtime.TextScale);
                PlayerSettings.ApplyAtStart(second.Runtime);
                Assert.Equal(1.3f, second.Runtime.TextScale, 3);
                Assert.True(second.Runtime.ReduceMotion);
                Assert.True(PlayerSettings.FillToggles);
                Assert.Equal(0.4f, second.Runtime.Audio.EffectsVolume, 3);
                Assert.Equal(1f, second.Runtime.Audio.MusicVolume, 3);

                // Written straight to Prefs, past SetTextSize. Applying it takes the scale from
                // 1.3 back to 1 and warns with key and value, but leaves the stored 250 in place.
                second.Runtime.Prefs.SetInt(PlayerSettings.TextSizeKey, 250);
                var warnings = new List<string>();
                second.Runtime.Log.Logged += e => { if (e.Kind == LogKind.Warning) warnings.Add(e.Message); };
                PlayerSettings.ApplyAtStart(second.Runtime);
                Assert.Equal(1f, second.Runtime.TextScale);
                Assert.Contains(warnings, w => w.Contains(PlayerSettings.TextSizeKey, StringComparison.Ordinal) && w.Contains("250", StringComparison.Ordinal));
                Assert.Equal(250, second.Runtime.Prefs.GetInt(PlayerSettings.TextSizeKey));
            }
        }
        finally
        {
            // A folder that cannot be deleted because of an IOException must not hide the test's
            // own result.
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
