namespace IdolArcade.World;

/// <summary>
/// Word lists of the demo world. Every group, member, song, fandom and agency name here is invented:
/// made-up words in romanised and Hangul form, picked so that none reads as a known act.
/// </summary>
internal static class Names
{
    public static readonly (string Key, string Name)[] BoyGroups =
    [
        ("VELTRIX", "벨트릭스"), ("ORBITONE", "오르비톤"), ("KAIROZEN", "카이로젠"), ("DRIFTMOON", "드리프트문"),
        ("HALCYRO", "할시로"), ("NOVAREEF", "노바리프"), ("ZEPHYRIK", "제피릭"), ("BRASSWING", "브라스윙"),
        ("TIDEFORGE", "타이드포지"), ("QUILLON", "퀼론"), ("MAREVOX", "마레복스"), ("SOLVANE", "솔베인"),
        ("CRESTLYN", "크레스트린"), ("IONWAKE", "아이온웨이크"), ("GRAVITUNE", "그래비튠"), ("PYRELUX", "파이어럭스"),
        ("OKTAVEN", "옥타벤"), ("RUNEBLOC", "룬블록"), ("WYNDEL", "윈델"), ("EMBERLINE", "엠버라인"),
        ("FROSTHALE", "프로스트헤일"), ("TORRIQUE", "토리크"), ("ASHVELT", "애쉬벨트"), ("DUSKARO", "더스카로"),
        ("MIRRODE", "미로드"), ("CALIGRO", "칼리그로"), ("JETBLOOM", "젯블룸"), ("LARKVANE", "라크베인"),
        ("NEXTORA", "넥스토라"), ("BOLTRIVE", "볼트라이브"), ("OBSIDIO", "옵시디오"), ("PARALUME", "파라룸"),
        ("VANTIQ", "반티크"), ("GLIMJACK", "글림잭"), ("THUNDROO", "썬드루"), ("KESTRAVO", "케스트라보"),
    ];

    public static readonly (string Key, string Name)[] GirlGroups =
    [
        ("LUMIPOP", "루미팝"), ("PEACHVEIL", "피치베일"), ("MIRABLOOM", "미라블룸"), ("SUGARLARK", "슈가라크"),
        ("CLOUDNINA", "클라우드니나"), ("ROSETTIQ", "로제티크"), ("HONEYMIST", "허니미스트"), ("STARLOOP", "스타루프"),
        ("PRISMELLA", "프리즈멜라"), ("MOONBERRI", "문베리"), ("PETALUNE", "페탈룬"), ("VIOLIQUE", "비올리크"),
        ("CANDYVERSE", "캔디버스"), ("DAISYPHONIC", "데이지포닉"), ("LILAQUA", "릴라쿠아"), ("POPPIEL", "포피엘"),
        ("CHERILUX", "체리럭스"), ("NIMBELLE", "님벨"), ("TWINKLEA", "트윙클리아"), ("FLEURIQ", "플뢰리크"),
        ("CORALETTE", "코랄렛"), ("MELODINA", "멜로디나"), ("AURELLIS", "오렐리스"), ("SORBETTA", "소르베타"),
        ("PIXIEDEW", "픽시듀"), ("BLUSHMERE", "블러시미어"), ("JELLIQUE", "젤리크"), ("MINTARIA", "민타리아"),
        ("ROSYWAVE", "로지웨이브"), ("GLACELLE", "글라셀"), ("LUVLETTE", "러브렛"), ("SERENIQ", "세레니크"),
        ("KIWIPOM", "키위폼"), ("AMBERLUNE", "앰버룬"), ("DEWDROPIA", "듀드로피아"), ("TULIPIA", "튤리피아"),
    ];

    // Stage names are two invented syllables; pairs that spell a common given name are left out.
    public static readonly string[] BoyFirst = ["카", "레", "제", "타", "라", "로", "벤", "케", "유", "에", "테", "하", "크", "바", "리", "디", "오", "세"];
    public static readonly string[] BoySecond = ["론", "빈", "든", "엘", "반", "헨", "렌", "토", "쿤", "윈", "스", "덴", "릭"];
    public static readonly string[] GirlFirst = ["루", "솜", "포", "밀", "토", "벨", "키", "라", "모", "피", "노", "로", "비", "코", "티", "뮤", "레", "네", "쥬", "시"];
    public static readonly string[] GirlSecond = ["엘", "롱", "뇽", "쿠", "보", "쥬", "랑", "링", "토", "핀", "모", "키", "로", "베", "네", "루", "티", "뽀"];

    /// <summary>Pairs left out: words, brand names, or names that are too common.</summary>
    public static readonly HashSet<string> Avoid =
    [
        "유빈", "케빈", "에릭", "유토", "카스", "로토", "오덴", "크스", "타스", "하든", "레엘", "로스", "리스", "세엘",
        "포토", "포키", "포로", "키보", "키로", "키티", "피로", "노엘", "노랑", "로보", "로키", "코핀", "시키", "시베",
        "네티", "루키", "피티", "포티", "코로", "네모", "레로", "비로",
    ];

    public static readonly string[] Agencies =
    [
        "하늘섬 엔터테인먼트", "몽글 뮤직", "파란고래 레이블", "달빛공방 엔터", "유리구슬 컴퍼니", "새벽별 미디어",
        "솜구름 레코즈", "풍선껌 엔터", "은하수 공방", "종이비행기 뮤직", "도토리 스튜디오", "바람개비 엔터",
        "오로라상자 레이블", "반딧불 엔터테인먼트",
    ];

    public static readonly string[] FandomSuffixes = ["즈", "링", "단", "러", "피", "봉", "니", "온"];

    public static readonly (string Name, uint Rgb)[] Colours =
    [
        ("라벤더 퍼플", 0xB9A3E3), ("민트 그린", 0x8FDCC0), ("피치 핑크", 0xFFB0A0), ("스카이 블루", 0x92C8F2),
        ("레몬 옐로", 0xF6D86E), ("코랄 오렌지", 0xFF9F7A), ("체리 레드", 0xEE6F86), ("오션 블루", 0x6FA2DA),
        ("라일락", 0xD2AEF0), ("로즈 골드", 0xE2A996), ("베이비 핑크", 0xF6B8D0), ("세이지 그린", 0xA9C79A),
        ("선셋 오렌지", 0xF7A063), ("아쿠아", 0x74D3D2), ("블루베리", 0x8A98F5), ("라즈베리", 0xD9719E),
    ];

    public static readonly string[] LightSticks = ["별", "하트", "달", "구름", "왕관", "물방울", "음표", "꽃", "다이아몬드", "번개"];

    public static readonly string[] Positions = ["메인보컬", "리드보컬", "서브보컬", "메인래퍼", "리드래퍼", "메인댄서", "리드댄서", "비주얼", "센터"];

    public static readonly string[] Hometowns = ["서울", "부산", "대구", "인천", "광주", "대전", "울산", "수원", "제주", "전주", "춘천", "강릉", "포항", "창원", "청주", "여수"];

    public static readonly string[] Foods = ["떡볶이", "마라탕", "딸기", "치킨", "김치찌개", "초밥", "민트초코", "붕어빵", "라면", "삼겹살", "마카롱", "냉면", "호떡", "망고빙수", "감자튀김", "크림빵"];

    public static readonly string[] Animals = ["토끼", "고양이", "강아지", "여우", "곰", "다람쥐", "펭귄", "햄스터", "병아리", "사막여우", "판다", "수달", "알파카", "사자"];

    public static readonly string[] Mbtis =
    [
        "ENFP", "ENFJ", "ENTP", "ENTJ", "ESFP", "ESFJ", "ESTP", "ESTJ",
        "INFP", "INFJ", "INTP", "INTJ", "ISFP", "ISFJ", "ISTP", "ISTJ",
    ];

    // Song titles: two odd words that belong together nowhere else.
    public static readonly string[] SongWordsA =
    [
        "Pixel", "Origami", "Sherbet", "Cobalt", "Marble", "Satin", "Paper", "Lemon", "Velvet", "Cotton",
        "Comet", "Meadow", "Tinfoil", "Pastel", "Jelly", "Lantern", "Peppermint", "Clover", "Saturn", "Postcard",
    ];

    public static readonly string[] SongWordsB =
    [
        "Carousel", "Telescope", "Parade", "Compass", "Orbit", "Signal", "Tide", "Riddle", "Balloon", "Garden",
        "Meteor", "Lullaby", "Runway", "Ferris", "Kaleidoscope", "Heartbeat", "Postman", "Firework", "Skyline", "Bubble",
    ];

    public static readonly string[] KoreanSongA = ["종이별", "민트색", "한여름", "새벽", "솜사탕", "유리알", "무지개", "은빛", "첫눈", "달콤한", "파란", "반짝이는"];
    public static readonly string[] KoreanSongB = ["궤도", "신호", "우주선", "편지", "정거장", "놀이공원", "비밀", "주파수", "풍선", "산책", "소나기", "시계탑"];

    /// <summary>True when the last Hangul syllable has a final consonant (decides 이/가, 은/는, 을/를).</summary>
    public static bool HasFinal(string word)
    {
        for (var i = word.Length - 1; i >= 0; i--)
        {
            var ch = word[i];
            if (ch is >= '\uAC00' and <= '\uD7A3') return (ch - 0xAC00) % 28 != 0;
            if (char.IsLetterOrDigit(ch))
            {
                // Latin words and digits as they are read out in Hangul: "-l", "-m", "-n", "-ng", "-k", "-p" close
                // the last syllable ("pop" is 팝), the others end on a vowel ("-r" is 어, "-x" is 스)
                return char.ToUpperInvariant(ch) is 'L' or 'M' or 'N' or 'G' or 'K' or 'P' or '0' or '1' or '3' or '6' or '7' or '8';
            }
        }
        return false;
    }

    /// <summary>The word with its subject particle, "이" after a final consonant, else "가".</summary>
    public static string Subject(string word, string? reading = null) => word + (HasFinal(reading ?? word) ? "이" : "가");

    /// <summary>The word with its topic particle, "은" after a final consonant, else "는".</summary>
    public static string Topic(string word, string? reading = null) => word + (HasFinal(reading ?? word) ? "은" : "는");

    /// <summary>The word with its object particle, "을" after a final consonant, else "를".</summary>
    public static string Object(string word, string? reading = null) => word + (HasFinal(reading ?? word) ? "을" : "를");

    /// <summary>"이에요" after a final consonant, else "예요".</summary>
    public static string Is(string word, string? reading = null) => word + (HasFinal(reading ?? word) ? "이에요" : "예요");

    /// <summary>"(으)로": "로" after a vowel or ㄹ, else "으로".</summary>
    public static string With(string word, string? reading = null)
    {
        var r = reading ?? word;
        var last = r.Length == 0 ? ' ' : r[^1];
        if (last is >= '\uAC00' and <= '\uD7A3')
        {
            var final = (last - 0xAC00) % 28;
            return word + (final == 0 || final == 8 ? "로" : "으로");
        }
        var tail = r.Length == 0 ? ' ' : char.ToUpperInvariant(r[^1]);
        return word + (HasFinal(r) && tail is not ('L' or '1' or '7' or '8') ? "으로" : "로");
    }
}
