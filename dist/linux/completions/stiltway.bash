# bash completion for stiltway (made by: stiltway --print-completions bash)
_stiltway()
{
    local cur=${COMP_WORDS[COMP_CWORD]} prev=${COMP_WORDS[COMP_CWORD-1]}
    # --option=value: bash splits the word at '=', so the option is the word before it.
    if [[ $cur == = ]]; then cur=; elif [[ $prev == = ]]; then prev=${COMP_WORDS[COMP_CWORD-2]}; fi
    case $prev in
        --press) COMPREPLY=($(compgen -W "never always" -- "$cur")); return ;;
        --stage|--runs|--frames|--seconds|--seed|--ads|--size|--server|--date) COMPREPLY=(); return ;;
        --data-dir) compopt -o filenames; COMPREPLY=($(compgen -d -- "$cur")); return ;;
        --report|--screenshot|--replay|--lab|--import) compopt -o filenames; COMPREPLY=($(compgen -f -- "$cur")); return ;;
        --quality) COMPREPLY=($(compgen -W "high low auto" -- "$cur")); return ;;
    esac
    COMPREPLY=($(compgen -W "--headless --autoplay --press --stage --endless --runs --frames --seconds --data-dir --seed --ads --report --screenshot --size --quality --dev --tutorial --replay --lab --import --server --date --verbose -V --version -h --help --" -- "$cur"))
}
complete -F _stiltway stiltway
