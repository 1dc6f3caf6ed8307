# Tab completion for songstrike in bash: `source tools/completion/songstrike.bash` (or copy it into
# /etc/bash_completion.d/). The executable answers its own [suggest] directive, so options, commands and
# option values (such as the ad profiles) complete from the same definitions the parser uses.
_songstrike_complete() {
  local IFS=$'\n'
  COMPREPLY=($(compgen -W "$("${COMP_WORDS[0]}" "[suggest:${COMP_POINT}]" "${COMP_LINE}" 2>/dev/null)" -- "${COMP_WORDS[COMP_CWORD]}"))
}
complete -o default -F _songstrike_complete songstrike
