namespace Murnavi.Game.Round;

public sealed partial class AnswerManager
{
    /// <summary>The built-in set of the tutorial game, in the bare-array form; answers carry text and score only.</summary>
    public const string offlineQuestions = """
        [
          {"questionID":2,"question":{"question":"فاكهة تنفع عصير","answers":[
            {"answer":"برتقال،برتقالة","score":57},
            {"answer":"تفاح،تفاحة","score":16},
            {"answer":"منجا،مانجو،منقا،مانقا،منجو،منقه،منجه،منجة،منقة","score":11},
            {"answer":"ليمون،ليمونة","score":10},
            {"answer":"عنب","score":4},
            {"answer":"فراولة،فرواله،فرولة","score":2}]}},
          {"questionID":24,"question":{"question":"حيوان يعيش في الصحراء","answers":[
            {"answer":"جمل،جمال،ناقة","score":41},
            {"answer":"سحلية،ضب،ظب،سحالي","score":39},
            {"answer":"ثعبان،حية،حنش،أفعى","score":12},
            {"answer":"عقرب،عقربة،عقارب","score":5},
            {"answer":"جربوع،فار،جرذ،فأر","score":2},
            {"answer":"غزال،عزالة،ظبي،ظبية،مهى،المها،مها","score":1}]}}
        ]
        """;
}
