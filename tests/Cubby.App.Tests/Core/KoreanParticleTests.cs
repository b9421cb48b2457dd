
/*
 * Checks that KoreanParticle picks the form of a particle by whether the word's last syllable ends
 * in a consonant, and that the download question uses it. Each row gives a word and the exact
 * particle or sentence expected.
 */
namespace Cubby.App.Tests.Core;

public class KoreanParticleTests
{
    /// <summary>
    /// Closing quotes are passed over, so '호두' is judged by 두. A final digit is judged by how it is
    /// read in Korean.
    /// </summary>
    [Theory]
    [InlineData("보리의 풍선 여행", "을")]   // 행 ends in ㅇ
    [InlineData("바다 친구들", "을")]
    [InlineData("구름 놀이", "를")]
    [InlineData("시즌 2", "를")]           // 이
    [InlineData("시즌 3", "을")]           // 삼
    [InlineData("'호두'", "를")]
    [InlineData("Cubby", "을(를)")]        // cannot be told: both forms
    [InlineData("", "을(를)")]
    public void ObjectParticle_FollowsTheLastSyllablesFinalConsonant(string word, string particle) =>
        Assert.Equal(particle, KoreanParticle.objectOf(word));

    /// <summary>
    /// Subject, topic and "with" switch on any final consonant; "toward" treats ㄹ like a vowel, so
    /// 교실 takes 로 but 곰 takes 으로.
    /// </summary>
    [Theory]
    [InlineData("보리", "가", "는", "와", "로")]
    [InlineData("치치 곰", "이", "은", "과", "으로")]
    [InlineData("방울 교실", "이", "은", "과", "로")]   // ㄹ takes 로
    public void OtherParticles_FollowTheSameRule(string word, string subject, string topic, string with, string toward) =>
        Assert.Equal((subject, topic, with, toward),
            (KoreanParticle.subjectOf(word), KoreanParticle.topicOf(word), KoreanParticle.withOf(word), KoreanParticle.towardOf(word)));

    /// <summary>
    /// The particle stands outside the quotes but follows the title within them.
    /// </summary>
    [Theory]
    [InlineData("보리의 풍선 여행", "'보리의 풍선 여행'을\n다운로드 하시겠습니까?")]
    [InlineData("구름 놀이", "'구름 놀이'를\n다운로드 하시겠습니까?")]
    public void DownloadQuestion_ChoosesItsParticle(string title, string message) =>
        Assert.Equal(message, DownAlert.message(title));
}
